/*
 * Drives real window hosts through WindowScope and checks what the game sees of them: time, run
 * settings, opened links and clipped drawing. A test opens its own scope, steps it by hand with
 * Frames, Until or Capture, and then reads static engine state such as Time and Application.
 * Because that state is static, a scope has to be disposed before the next one starts, which the
 * using declarations see to.
 */
using System.Diagnostics;
using Engine.Runtime;
using Engine.Ui;

namespace Desktop.Tests;

/// <summary>The window host's clocks as the game reads them, and its services.</summary>
public sealed class WindowHostTests
{
    [WindowFact]
    public void The_real_clock_runs_with_the_wall_clock_while_frame_time_counts_the_fixed_steps()
    {
        using var w = new WindowScope("window-clock-test");
        w.Frames(1);
        // Started before the first clock read and stopped after the second, so the stopwatch
        // encloses the measured span and can serve as its upper bound.
        var wall = Stopwatch.StartNew();
        var start = Time.realtimeSinceStartupAsDouble;
        w.Frames(30);
        var spent = Time.realtimeSinceStartupAsDouble - start;
        wall.Stop();

        Assert.True(start > 0, $"real time {start} s at the first frame");
        // The host's clock saw the real time the frames took (a stopwatch around the two reads), not frame time.
        var real = wall.Elapsed.TotalSeconds;
        // With 0.5 s on the stopwatch the clock must show 0.4 to 0.5 s. The floor of 0.05 takes
        // over when the frames took under 0.15 s, so a clock standing still fails even then.
        Assert.InRange(spent, Math.Max(0.05, real - 0.1), real);
        // Frame time follows from the count alone: 31 frames give 0.517 s, however long they
        // really took.
        Assert.Equal(w.Window.FramesRun / 60.0, Time.unscaledTime, 3);
        Assert.Equal(w.Window.FramesRun, Time.frameCount);
    }

    [WindowFact]
    public void The_window_host_starts_with_what_the_run_is_and_a_reset_keeps_it()
    {
        using var w = new WindowScope("window-run-test", configure: o => o with
        {
            RunOptions = o.RunOptions with { ProductName = "Velmarch Hero", UserAgent = "Velmarch/1.0", InternetReachability = NetworkReachability.NotReachable },
        });
        // A local function, so each call reads the static values afresh. Only the last folder name
        // of the data path is compared, as the temp folder before it differs from run to run.
        string Seen() => $"{Application.productName} | {Engine.Web.WebRequest.UserAgent} | {Application.internetReachability} | {Path.GetFileName(Application.persistentDataPath)}";
        w.Frames(1);
        Assert.Equal("Velmarch Hero | Velmarch/1.0 | NotReachable | persistent", Seen());

        // These three changes must be undone by the reset; a path that survived it would show as
        // "elsewhere" instead of "persistent".
        Application.productName = "Other";
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Application.persistentDataPath = Path.Combine(w.Dir, "elsewhere");
        w.Window.Reset();
        w.Frames(1);
        Assert.Equal("Velmarch Hero | Velmarch/1.0 | NotReachable | persistent", Seen());
    }

    [WindowFact]
    public void A_page_is_handed_to_the_desktop_opener_as_its_one_argument()
    {
        // The script's path goes into the window's options, so its folder must exist before the
        // scope and cannot be the scope's own.
        var dir = Directory.CreateTempSubdirectory("window-url-test-").FullName;
        try
        {
            var opener = Path.Combine(dir, "opener");
            var got = Path.Combine(dir, "got");
            // Writes the argument count and the first argument, then renames the file into place,
            // so that the wait below cannot see "got" half written.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{got}.tmp' && mv '{got}.tmp' '{got}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var w = new WindowScope("window-url-test", configure: o => o with { UrlCommand = opener });

            Assert.True(Application.OpenURL("https://example.com/a b?x=1&y=2"));
            w.Until(() => File.Exists(got), "the opener to run", seconds: 30);
            // The leading 1 shows the address arrived as one argument, uncut at the space or the
            // &; the space itself comes out as %20.
            Assert.Equal("1|https://example.com/a%20b?x=1&y=2", File.ReadAllText(got));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void Each_window_of_a_process_draws_clipped_content_through_its_own_device()
    {
        // Three windows in a row in one process: clipping state still tied to a disposed device
        // would show from the second round on.
        for (var run = 0; run < 3; run++)
        {
            using var w = new WindowScope("window-clip-test", new Microsoft.Xna.Framework.Color(0, 0, 0));
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var mask = new GameObject("Mask");
            mask.transform.SetParent(canvas.transform, false);
            RectLayout.Place(mask.transform, 100, 100, 100, 50);
            mask.AddComponent<RectMask>();
            var inside = new GameObject("Wide");
            inside.transform.SetParent(mask.transform, false);
            // Relative to the mask, so the image spans x 50 to 250 on screen and only 100 to 200
            // may show.
            RectLayout.Place(inside.transform, -50, 0, 200, 50);
            inside.AddComponent<Image>().color = new Color(1, 1, 1);

            var px = w.Capture(3);
            static bool Lit((int R, int G, int B) p) => p.R + p.G + p.B > 450;
            Assert.Equal(100 * 50, px.Count(100, 100, 200, 150, Lit));
            // An unclipped image would light both strips. Columns 99 and 200, next to the mask's
            // edges, are not counted.
            Assert.Equal(0, px.Count(40, 100, 99, 150, Lit) + px.Count(201, 100, 260, 150, Lit));
        }
    }
}
