using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Critterbolt.EndToEnd;

// A run's window: xdotool input as a player gives it, the game's own screenshots and the X
// server's screen, the window's geometry.
internal sealed partial class GameRun
{
    /// <summary>The game's window, found by its title once it is there.</summary>
    public string WindowId => window ??= FindWindow(Patience);

    /// <summary>
    /// A left click at a window pixel, as a player gives one: the button goes down and stays
    /// down 50 ms and until a frame has seen it, then it is let go and the click returns once a
    /// frame has seen that. So the picture shows the button down, and the next click is a new
    /// press (a quicker click counts too: QuickInputTests). A frame has seen an event
    /// once it saved the screenshot of a Print Screen sent after it: key presses are queued, so
    /// none is lost. The picture is that frame's with the button down, the click handled.
    /// </summary>
    public Png Click(Vector2 at) => Click(WindowId, at);

    private Png Click(string inWindow, Vector2 at)
    {
        int shots = SavedCount();
        Xdotool("mousemove", "--window", inWindow, Pixel(at.X), Pixel(at.Y), "mousedown", "1", "sleep", "0.05");
        string pressed;
        try
        {
            pressed = Shoot(shots, "the frame with the button down");
        }
        finally
        {
            Xdotool("mouseup", "1");
        }
        Shoot(SavedCount(), "the frame with the button up");
        return Png.Read(pressed);
    }

    /// <summary>Print Screen, then the picture the game saved.</summary>
    public Png PrintScreen()
    {
        printScreens++;
        return Png.Read(Shoot(SavedCount(), "Print Screen"));
    }

    // Print Screen, and the picture saved after the first `before`. Where the game saves one on
    // the key's release too (see GameLaunch.ShotOnRelease) the key goes down and up a frame
    // apart, each waited for: then there are always two, never one or two as the frames fall.
    private string Shoot(int before, string what)
    {
        if (!shotOnRelease)
        {
            Xdotool("key", "Print");
            return NextScreenshot(before, what);
        }
        Xdotool("keydown", "Print");
        var path = NextScreenshot(before, what);
        Xdotool("keyup", "Print");
        NextScreenshot(before + 1, what + " (the key's release)");
        return path;
    }

    /// <summary>The first picture the game saves from now on that passes <paramref name="ready"/>;
    /// the test fails naming <paramref name="what"/> when none does in time.</summary>
    public Png PrintScreenUntil(Func<Png, bool> ready, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var shot = PrintScreen();
            if (ready(shot)) return shot;
            if (DateTime.UtcNow > until) Assert.Fail($"the window never showed {what} in {Patience.TotalSeconds} s:\n{Output}");
        }
    }

    /// <summary>
    /// Does <paramref name="act"/> while the window is watched on the X server's screen, read
    /// over and over (no frame of the game's is spent on it, so none is missed however slowly
    /// this process runs); the first picture that passes <paramref name="ready"/>. For a moment
    /// too short to catch with Print Screen, such as a bolt of lightning.
    /// </summary>
    public Png WatchWhile(Action act, Func<Png, bool> ready, string what)
    {
        if (xserver is null) throw new InvalidOperationException("this run has no display");
        var ((x, y), (w, h)) = Geometry();
        Png? seen = null;
        Exception? failed = null;
        using var stop = new ManualResetEventSlim();
        var watcher = new Thread(() =>
        {
            try
            {
                while (!stop.IsSet)
                {
                    var shot = xserver.Capture(x, y, w, h);
                    if (ready(shot))
                    {
                        seen = shot;
                        return;
                    }
                    stop.Wait(2);
                }
            }
            catch (Exception e)
            {
                failed = e;
            }
        })
        { IsBackground = true, Name = "screen watcher" };
        watcher.Start();
        try
        {
            act();
            if (!watcher.Join(Patience)) Assert.Fail($"the window never showed {what} in {Patience.TotalSeconds} s:\n{Output}");
        }
        finally
        {
            stop.Set();
            watcher.Join();
        }
        if (failed is not null) throw new InvalidOperationException("watching the screen failed", failed);
        return seen!;
    }

    /// <summary>Whether the picture was saved before a line containing <paramref name="contains"/> (if any) came.</summary>
    public bool SavedBefore(Png shot, string contains)
    {
        var all = Lines;
        int saved = Array.IndexOf(all, Saved + shot.Path);
        int line = Array.FindIndex(all, l => l.Contains(contains, StringComparison.Ordinal));
        Assert.True(saved >= 0, $"{shot.Path} is not a picture of this run");
        return line < 0 || saved < line;
    }

    /// <summary>Keys held down long enough for a frame to see them (xdotool names, e.g. "ctrl+q").</summary>
    public void Press(string keys) => Xdotool("keydown", keys, "sleep", "0.1", "keyup", keys);

    public string Xdotool(params string[] args) => X("xdotool", Patience, args);

    /// <summary>The window's place and size as the X server has them.</summary>
    public ((int X, int Y) Position, (int W, int H) Size) Geometry()
    {
        // "Window 123\n  Position: 120,40 (screen: 0)\n  Geometry: 800x700"
        var text = Xdotool("getwindowgeometry", WindowId);
        var pos = PositionLine().Match(text);
        var size = SizeLine().Match(text);
        Assert.True(pos.Success && size.Success, text);
        int N(Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((N(pos, 1), N(pos, 2)), (N(size, 1), N(size, 2)));
    }

    /// <summary>Polls the geometry until it is <paramref name="expected"/> (the X server applies a
    /// change the game asked for a moment after the game logs it); the last one seen.</summary>
    public ((int X, int Y) Position, (int W, int H) Size) GeometryWhen(Func<((int X, int Y) Position, (int W, int H) Size), bool> expected)
    {
        var until = DateTime.UtcNow + Patience;
        var now = Geometry();
        while (!expected(now) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            now = Geometry();
        }
        return now;
    }

    /// <summary>Runs an X tool on this run's display; its standard output, or throws with its errors.</summary>
    public string X(string tool, TimeSpan timeout, params string[] args)
    {
        if (Display is null) throw new InvalidOperationException("this run has no display:\n" + Output);
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The game's window, found by its title.</summary>
    public string FindWindow(TimeSpan timeout) =>
        X("xdotool", timeout, "search", "--sync", "--name", "^Critterbolt$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    private int SavedCount()
    {
        lock (gate) return lines.Count(l => l.Text.StartsWith(Saved, StringComparison.Ordinal));
    }

    /// <summary>The path of the screenshot saved after the first <paramref name="before"/>.</summary>
    private string NextScreenshot(int before, string what)
    {
        if (!WaitUntil(all => all.Count(l => l.Text.StartsWith(Saved, StringComparison.Ordinal)) > before, Patience))
            Assert.Fail($"no screenshot for {what} (waited {Patience.TotalSeconds} s or until the game ended):\n{Output}");
        return SavedPath(before);
    }

    /// <summary>The path of the n-th screenshot saved (from 0).</summary>
    private string SavedPath(int n)
    {
        lock (gate) return hostPath(lines.Where(l => l.Text.StartsWith(Saved, StringComparison.Ordinal)).ElementAt(n).Text[Saved.Length..]);
    }

    private static string Pixel(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+)")]
    private static partial Regex PositionLine();

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex SizeLine();
}
