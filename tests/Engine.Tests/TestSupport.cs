/*
 * Sets up a headless engine on its own temp directory with log capture, and takes them down in the
 * order capture, host, directory.
 */
using Engine.Runtime;

namespace Engine.Tests;

/// <summary>A temp folder and a fresh headless engine for one test.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Root = Directory.CreateTempSubdirectory("engine-test-").FullName;
        EngineLog.ConsoleEnabled = false;
        Host = new HeadlessHost(Root);
        Log = EngineLog.Capture();
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public EngineLog.LogCapture Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        // An IOException, such as from a file still in use, must not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
