using System.Globalization;

namespace Critterbolt.EndToEnd;

/// <summary>The real window under Xvfb: quick key taps, resizing mid-level, and the window's
/// size, place and fullscreen remembered from one run to the next.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowTests
{
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    [DesktopFact(needsXdotool: true)]
    public void Key_taps_quicker_than_a_frame_each_count()
    {
        var root = GameRun.NewRoot();
        using var run = GameRun.Start(root, underXvfb: true, "--mute");
        Assert.True(run.WaitForLine("first frame drawn", Launch), "no first frame:\n" + run.Output);
        run.FindWindow(Step);

        // xdotool's key sends the press and the release at once: both fall between two frames,
        // and only raylib's key queue still holds the tap.
        const int taps = 6;
        for (int i = 0; i < taps; i++)
        {
            run.X("xdotool", Step, "key", "F11");
            Thread.Sleep(400);
        }
        var until = DateTime.UtcNow + Step;
        while (DateTime.UtcNow < until && Switches(run) < taps) Thread.Sleep(50);
        Assert.True(Switches(run) == taps, $"{Switches(run)} of {taps} taps of F11 counted:\n" + run.Output);

        run.X("kill", Step, "-s", "TERM", run.GamePid!.Value.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit(Step));
    }

    private static int Switches(GameRun run) =>
        run.Output.Split('\n').Count(l => l is "fullscreen" or "windowed");
}
