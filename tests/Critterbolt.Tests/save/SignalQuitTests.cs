using System.Text.Json;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A game process runs the host loop as the desktop does and is told to stop the ways a
/// desktop tells it: each quits with a save of the level as it stands.</summary>
public class SignalQuitTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    // The terminal the game was started from is closed: the system hangs it up (SIGHUP), and
    // every log line written to it from then on fails.
    [InlineData("terminal closed")]
    public void EachWayOfBeingToldToStopQuitsWithASave(string how)
    {
        using var dir = new TempDir();
        bool terminal = how == "terminal closed";
        using var game = terminal ? PlayerProcess.InTerminal("hold", dir.Path, "3") : new PlayerProcess("hold", dir.Path, "3");
        Assert.True(game.WaitForLine(l => l.StartsWith("ready ", StringComparison.Ordinal)),
                    "the game never got going: " + string.Join('\n', game.Lines));
        var ready = game.Last("ready");
        var played = ready.GetProperty("state");
        if (terminal) game.Kill();
        else game.Signal(how);
        Assert.True(PlayerProcess.WaitUntilGone(ready.GetProperty("pid").GetInt32()), "the game did not end");
        if (!terminal) game.WaitForExit();

        var stored = Saved.Read(PreferenceStore.Open(dir.Path));
        // Two pairs and a hint since the start-up's save, all kept.
        Assert.Equal(Ints(played.GetProperty("board")), stored.Board);
        Assert.Equal(16 - 4, stored.Board.Count(v => v >= 0));
        Assert.Equal((4, 5, 5), (stored.Hint, stored.Swap, stored.Clock));
        Assert.InRange(stored.Time, 1f, played.GetProperty("time").GetSingle());
        if (terminal) return;
        var left = game.Last("quit");
        Assert.Equal("GAME_PLAYING", left.GetProperty("state").GetString());
        Assert.Equal(left.GetProperty("time").GetSingle(), stored.Time);
    }

    private static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();
}
