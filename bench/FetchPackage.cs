using System.Globalization;
using Engine.Assets;

namespace Bench;

/// <summary>
/// Builds a package for bench/fetch-process, which serves it with nginx: "--fetch-package NAME FILES BYTES
/// [MANIFEST_BYTES]" prints the folder to serve and the public key file. With MANIFEST_BYTES the manifest is
/// padded with asset entries (all in the first package file) to that size and signed again, to time a
/// large manifest; the package files stay the same.
/// </summary>
internal static class FetchPackage
{
    public static int Make(string[] args)
    {
        if (args.Length is < 3 or > 4)
        {
            Console.Error.WriteLine("usage: Bench --fetch-package NAME FILES BYTES [MANIFEST_BYTES]");
            return 2;
        }
        var files = int.Parse(args[1], CultureInfo.InvariantCulture);
        var bytes = long.Parse(args[2], CultureInfo.InvariantCulture);
        var package = new BenchPackage("fetch-process-" + args[0], files, bytes, serve: false);
        Directory.Delete(package.Src, true);
        var built = package.Built!;
        if (args.Length == 4)
        {
            var target = long.Parse(args[3], CultureInfo.InvariantCulture);
            var m = built.Manifest;
            // One entry is about 200 bytes in the indented form the builder writes.
            var count = (int)(target / 200);
            var extra = Enumerable.Range(0, count).Select(i =>
            {
                var entry = string.Create(CultureInfo.InvariantCulture, $"Assets/padding/entry{i:D7}.txt");
                return new PackageAsset(entry, m.Files[0].Name, entry, AssetKind.Text);
            });
            var padded = new PackageManifest(m.Package, m.Version, m.Files, m.Assets.Concat(extra));
            var text = padded.ToBytes();
            PackageFiles.WriteAtomic(Path.Combine(package.Out, PackageNames.SignatureFile(m.Package, m.Version)), ManifestSignature.Sign(text, package.Key));
            PackageFiles.WriteAtomic(built.ManifestPath, text);
        }
        var keyFile = Path.Combine(package.Root, "key.pub");
        File.WriteAllText(keyFile, ManifestSignature.ExportPublicKeyPem(package.Key));
        Console.WriteLine(package.Out);
        Console.WriteLine(keyFile);
        return 0;
    }
}
