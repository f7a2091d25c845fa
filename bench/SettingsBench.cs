/*
 * Times a full save and load of the same generated name and text pairs in two ways. Setup fills
 * both the settings helper and the pair array once, and the benchmarks only read them, so each
 * iteration handles the same content. Both benchmarks return the number of entries held after
 * loading, which keeps the result in use. Cleanup disposes the host before deleting the folder
 * given to it.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Framework;

namespace Bench;

/// <summary>
/// Saving and loading 10,000 settings through the file-backed settings back-end, against writing and reading
/// the same pairs to a file with BinaryWriter and BinaryReader.
/// </summary>
[MemoryDiagnoser]
public class SettingsBench
{
    private const int Count = 10_000;
    private string _root = string.Empty;
    private string _peerFile = string.Empty;
    private HeadlessHost? _host;
    private DefaultSettingHelper? _helper;
    private (string Name, string Text)[] _pairs = Array.Empty<(string, string)>();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _root = Path.Combine(Path.GetTempPath(), "velmarch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _host = new HeadlessHost(_root, systemLayers: global::Launch.SystemLayers.All);
        _helper = new DefaultSettingHelper();
        _helper.Init();
        var random = new Random(3);
        _pairs = new (string, string)[Count];
        for (var i = 0; i < Count; i++)
        {
            // Five digits keep the names equally long and distinct, such as "Setting.00007" for 7;
            // the baseline's Dictionary.Add would throw on a repeated name.
            var name = "Setting." + i.ToString("D5", CultureInfo.InvariantCulture);
            // The remainder rotates three kinds of text: index 0 gets an integer, 1 a fraction, 2
            // a "value " string, and 3 an integer again.
            var text = (i % 3) switch
            {
                0 => random.Next().ToString(CultureInfo.InvariantCulture),
                1 => ((float)random.NextDouble()).ToString(CultureInfo.InvariantCulture),
                _ => "value " + random.Next(1000, 99999).ToString(CultureInfo.InvariantCulture),
            };
            _pairs[i] = (name, text);
            _helper.SetString(name, text);
        }
        _peerFile = Path.Combine(_root, "peer.dat");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public int Save_and_load_DefaultSettingHelper()
    {
        // A false result from either step throws, so a failed round trip is never timed as a fast
        // one.
        if (!_helper!.Save() || !_helper.Load()) throw new InvalidOperationException("settings round trip failed");
        return _helper.Count;
    }

    [Benchmark(Baseline = true)]
    public int Save_and_load_BinaryWriter_BinaryReader()
    {
        // The block closes the writer before the reader opens the file; until then buffered bytes
        // may be unwritten, and FileShare.None refuses a second open.
        using (var writer = new BinaryWriter(new FileStream(_peerFile, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024)))
        {
            writer.Write7BitEncodedInt(_pairs.Length);
            foreach (var (name, text) in _pairs)
            {
                writer.Write(name);
                writer.Write(text);
            }
        }
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var reader = new BinaryReader(new FileStream(_peerFile, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024)))
        {
            var count = reader.Read7BitEncodedInt();
            // C# evaluates arguments from left to right, so the name is read before the text,
            // matching the order in which they were written.
            for (var i = 0; i < count; i++) read.Add(reader.ReadString(), reader.ReadString());
        }
        return read.Count;
    }
}
