/*
 * Checks routines and stored preferences. Runner logs the frame number at each step of a routine,
 * so the tests can tell which frame resumed it. The preference tests write, drop and reload the
 * store, then damage or block its file to see what is reported, what stays on disk and whether
 * temporary files are left. Preferences are static and load from the file when first read after a
 * reset, so a test has to prepare the file before its first access.
 */
using System.Collections;
using Engine.Runtime;
using Tests.Shared;

namespace Engine.Tests.Runtime;

public sealed class Runner : Behaviour
{
    public readonly List<string> Log = new();

    /// <summary>
    /// Yields a frame, then a nested routine, then a scaled wait, logging after each, so the log's
    /// length tells how far it came.
    /// </summary>
    public IEnumerator Steps(object? tag)
    {
        Log.Add($"start {tag} f{Time.frameCount}");
        yield return null;
        Log.Add($"after null f{Time.frameCount}");
        yield return Nested();
        Log.Add($"after nested f{Time.frameCount}");
        yield return new WaitForSeconds(0.5f);
        Log.Add($"after wait f{Time.frameCount}");
    }

    /// <summary>
    /// Its first line runs in the same frame as the yield that started it; the outer routine
    /// resumes one frame later, when this one has ended.
    /// </summary>
    private IEnumerator Nested()
    {
        Log.Add($"nested f{Time.frameCount}");
        yield return null;
    }
}

public sealed class RoutineAndPrefsTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Routines_step_over_frames_in_scaled_time_and_end_with_their_object()
    {
        // An eighth of a second is exact in binary, so the 0.5 s wait ends after exactly four
        // frames, with no rounding to shift it.
        _f.Host.FrameSeconds = 0.125;
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine("Steps", "x");
        Assert.Equal(new[] { "start x f0" }, r.Log);
        _f.Host.Step(1);
        Assert.Equal("after null f1", r.Log[1]);
        Assert.Equal("nested f1", r.Log[2]);
        _f.Host.Step(1);
        Assert.Equal("after nested f2", r.Log[3]);
        Time.timeScale = 0;
        // These twenty frames raise the frame count from 2 to 22 but add nothing to the wait.
        _f.Host.Step(20);
        Assert.Equal(4, r.Log.Count); // scaled time stands still
        Time.timeScale = 1;
        // Three frames give 0.375 s, short of 0.5; the fourth completes it at frame 2 + 20 + 4 =
        // 26.
        _f.Host.Step(3);
        Assert.Equal(4, r.Log.Count);
        _f.Host.Step(1);
        Assert.Equal("after wait f26", r.Log[4]);

        r.Log.Clear();
        r.StartCoroutine(r.Steps("y"));
        r.StopCoroutine("Steps"); // started by iterator, not by name: keeps running
        _f.Host.Step(1);
        // "start" was logged at once, and this frame adds "after null" and "nested", which shows
        // that the stop by name did not reach it.
        Assert.True(3 == r.Log.Count, string.Join(" | ", r.Log));
        EngineObject.Destroy(r.gameObject);
        _f.Host.Step(10);
        // Destruction is deferred to the end of the next frame, whose routine pass still runs once.
        Assert.Equal(4, r.Log.Count);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("after wait"));
    }

    [Fact]
    public void Preferences_round_trip_through_the_file_and_missing_keys_answer_defaults()
    {
        PlayerPrefs.SetInt("i", 42);
        PlayerPrefs.SetFloat("f", 0.1f);
        PlayerPrefs.SetString("s", "Grüße");
        // A missing key answers the type's plain default, while a default passed in is returned as
        // it is, even null.
        Assert.Equal((0, 0f, "", (string?)null), (PlayerPrefs.GetInt("none"), PlayerPrefs.GetFloat("none"), PlayerPrefs.GetString("none"), PlayerPrefs.GetString("none", null)));
        PlayerPrefs.Save();
        // Drops the values in memory, so the reads below have to come from the saved file.
        PlayerPrefs.Reset();
        Assert.Equal((42, 0.1f, "Grüße"), (PlayerPrefs.GetInt("i"), PlayerPrefs.GetFloat("f"), PlayerPrefs.GetString("s")));
        Assert.True(PlayerPrefs.HasKey("i"));
        PlayerPrefs.DeleteKey("i");
        Assert.False(PlayerPrefs.HasKey("i"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("s"));
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    [Fact]
    public void A_damaged_preference_file_is_reported_kept_aside_and_read_as_empty()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllText(PlayerPrefs.FilePath, "{ damaged");
        // This first read loads the file: the damage is logged and the default answered, with no
        // exception for the caller.
        Assert.Equal(0, PlayerPrefs.GetInt("any"));
        Assert.True(_f.Log.Contains("is damaged", LogType.Error));
        var aside = Directory.GetFiles(Application.persistentDataPath, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{ damaged", File.ReadAllText(aside[0]));
        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Save();
        // Saving the new store must not touch the copy that was set aside.
        Assert.Equal("{ damaged", File.ReadAllText(aside[0]));
    }

    [LockedFolderFact(FolderLock.Immutable)]
    public void A_damaged_preference_file_in_an_immutable_folder_is_reported_as_not_moved_and_read_as_empty() =>
        DamagedPreferencesInALockedFolder(FolderLock.Immutable);

    [LockedFolderFact(FolderLock.ReadOnlyMount)]
    public void A_damaged_preference_file_on_a_read_only_mount_is_reported_as_not_moved_and_read_as_empty() =>
        DamagedPreferencesInALockedFolder(FolderLock.ReadOnlyMount);

    /// <summary>
    /// Shared by both kinds of lock: the damaged file can be neither moved nor replaced, so it must
    /// be reported once and left as it was.
    /// </summary>
    private void DamagedPreferencesInALockedFolder(FolderLock how)
    {
        var folder = Application.persistentDataPath;
        Directory.CreateDirectory(folder);
        File.WriteAllText(PlayerPrefs.FilePath, "{ damaged");
        // The damaged file has to be written before the lock; the lock is lifted at the end of the
        // block, ahead of the checks on the folder.
        using (LockedFolder.Apply(folder, how))
        {
            Assert.Equal(0, PlayerPrefs.GetInt("any"));
            var line = Assert.Single(_f.Log.OfType(LogType.Error)).Text;
            Assert.Contains("is damaged", line);
            Assert.Contains("could not be moved", line);
            Assert.DoesNotContain("was moved", line);

            // The store goes on empty in memory; a save fails as a save (the caller reports it) and leaves nothing behind.
            PlayerPrefs.SetInt("fresh", 1);
            Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
            var save = Record.Exception(PlayerPrefs.Save);
            Assert.True(save is IOException or UnauthorizedAccessException, save?.ToString());
            // Still the one error from loading: the failed save reaches its caller as an exception
            // and is not logged as well.
            Assert.Single(_f.Log.OfType(LogType.Error));
        }
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal("{ damaged", File.ReadAllText(PlayerPrefs.FilePath));
    }

    [Fact]
    public void A_folder_in_place_of_the_preference_file_fails_the_save_and_leaves_no_temporary_file()
    {
        var folder = Application.persistentDataPath;
        // Creates a directory at the file's own path, so a save cannot put its result there.
        Directory.CreateDirectory(PlayerPrefs.FilePath);
        PlayerPrefs.SetInt("fresh", 1);
        var save = Record.Exception(PlayerPrefs.Save);
        Assert.True(save is IOException or UnauthorizedAccessException, save?.ToString());
        // The message has to name the preference file itself, so the caller can tell which path
        // was blocked.
        Assert.Contains(PlayerPrefs.FilePath, save!.Message);
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_goes_through_a_temporary_file_of_its_own_and_a_killed_writers_leftovers_go_at_the_next_start()
    {
        var folder = Application.persistentDataPath;
        Directory.CreateDirectory(folder);
        // Another writer's temporary file at the name every writer once shared, and one of a process that died.
        Directory.CreateDirectory(PlayerPrefs.FilePath + ".tmp");
        // Temporary names carry the writer's process id, which is how a leftover is told from a
        // file still being written.
        var dead = PlayerPrefs.FilePath + "." + DeadProcessId() + "-0badf00d.tmp";
        File.WriteAllText(dead, "{ half");
        // This test's own process is running, so a file with its id counts as in use and must
        // survive.
        var live = PlayerPrefs.FilePath + "." + Environment.ProcessId + "-1234abcd.tmp";
        File.WriteAllText(live, "{ being written");

        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Save();
        // Forces a fresh load, as at a start; by the time the value is read back, the dead
        // writer's file must be gone.
        PlayerPrefs.Reset();
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(Directory.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    /// <summary>
    /// Gets an id that belonged to a real process by running a command that exits at once and
    /// waiting for it. The id stays readable from the Process object after the exit.
    /// </summary>
    private static int DeadProcessId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit(30_000);
        return p.Id;
    }
}
