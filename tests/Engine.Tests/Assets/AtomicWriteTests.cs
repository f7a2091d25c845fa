using System.Diagnostics;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Atomic writes of the package cache: each writer's own temporary file, and what killed writers leave.</summary>
public sealed class AtomicWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-write-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Writers_of_one_file_at_once_never_fail_and_leave_one_whole_version_and_no_temporary_file()
    {
        var target = Path.Combine(_dir, "DefaultPackage_v1.json.sig");
        var payloads = Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024 + i).ToArray()).ToArray();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (var n = 0; n < 200; n++) PackageFiles.WriteAtomic(target, payloads[i]);
        });
        Assert.Contains(payloads, p => p.AsSpan().SequenceEqual(File.ReadAllBytes(target)));
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Stale_temporary_files_go_and_those_of_running_writers_stay()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        var live = Path.Combine(_dir, $"a.version.{Environment.ProcessId}-0a1b2c3d.tmp");
        var killed = Path.Combine(_dir, $"a.version.{ended.Id}-0a1b2c3d.tmp");
        var old = Path.Combine(_dir, "a.version.tmp");
        var other = Path.Combine(_dir, "a.version");
        foreach (var f in new[] { live, killed, old, other }) File.WriteAllText(f, "x");

        PackageFiles.RemoveStaleTemps(_dir);
        Assert.Equal(new[] { other, live }.Order(StringComparer.Ordinal), Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }
}
