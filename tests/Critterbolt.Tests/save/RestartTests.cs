using System.Text.Json;
using Critterbolt.Tests.Game;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A player plays, closes the game and launches it again: a second process on the same
/// data folder finds the level as it was left.</summary>
public class RestartTests
{
    // Beyond the level table, so each launch draws its compaction mode afresh: only the save
    // can bring the first launch's mode back.
    private static readonly int Level = LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures).Length + 1;

    [Fact]
    public void ASecondLaunchFindsTheSameBoardTimeModeAndCounts()
    {
        using var dir = new TempDir();
        using var first = new PlayerProcess("play", dir.Path, "7", Level.ToString(System.Globalization.CultureInfo.InvariantCulture), "3");
        first.WaitForExit();
        var left = first.Last("quit");
        Assert.Equal("GAME_PLAYING", left.GetProperty("state").GetString());
        Assert.Equal(4, left.GetProperty("hint").GetInt32());
        Assert.Equal(4, left.GetProperty("clock").GetInt32());
        var board = Ints(left.GetProperty("board"));
        Assert.Equal(80 - 6, board.Count(v => v >= 0));

        using var second = new PlayerProcess("show", dir.Path, "8");
        second.WaitForExit();
        var shown = second.Last("show");
        var stored = shown.GetProperty("stored");
        var back = shown.GetProperty("state");

        foreach (var field in new[] { "level", "mode", "hint", "swap", "clock" })
        {
            Assert.Equal(left.GetProperty(field).GetInt32(), stored.GetProperty(field).GetInt32());
            Assert.Equal(left.GetProperty(field).GetInt32(), back.GetProperty(field).GetInt32());
        }
        Assert.Equal(board, Ints(stored.GetProperty("board")));
        Assert.Equal(board, Ints(back.GetProperty("board")));
        Assert.Equal(Labels(left), Labels(back));
        float time = left.GetProperty("time").GetSingle();
        Assert.Equal(time, stored.GetProperty("time").GetSingle());
        // The time left goes on from where it stopped: one frame of the start-up's timer step.
        Assert.Equal(time - GameWorld.Frame, back.GetProperty("time").GetSingle());
        Assert.Equal("GAME_GETSTART", back.GetProperty("state").GetString());

        // The second launch's own draw would have given another mode.
        var fresh = PreferenceStore.InMemory();
        fresh.SetInt(GameController.CLASSIC_KEY_LV, Level);
        var unsaved = GameWorld.Start(seed: 8, store: fresh);
        Assert.NotEqual(left.GetProperty("mode").GetInt32(), (int)unsaved.Game.swapMode);
    }

    private static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();

    private static string[] Labels(JsonElement state) => state.GetProperty("labels").EnumerateArray().Select(e => e.GetString()!).ToArray();
}
