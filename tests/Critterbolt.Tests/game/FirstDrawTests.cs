using Critterbolt.Tests.Save;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>What the player sees in each frame is set up: the saved level from the game scene's
/// first frame on, and no tile without its picture in any entrance, rebuild or reshuffle.</summary>
public class FirstDrawTests
{
    /// <summary>Frames as drawn on the recording renderer, each a list of (object, picture, words).</summary>
    private sealed class Frames
    {
        public List<List<RecordingRenderer.DrawCall>> All { get; } = new();

        public void Record(HeadlessHost host, float seconds)
        {
            for (float t = 0; t < seconds; t += host.FrameStep)
            {
                host.Step();
                All.Add(host.Renderer!.Calls.ToList());
            }
        }

        /// <summary>Draw calls with neither picture nor words from an image that is not a plain colour layer.</summary>
        public IEnumerable<string> PicturelessBoxes() =>
            All.SelectMany((calls, frame) => calls
                .Where(c => c.Sprite is null && c.Text is null && c.Owner.GetComponent<Image>() is not { PlainColor: true })
                .Select(c => $"frame {frame}: {c.Owner.Name}"));

        public int AnimalsDrawn => All.Sum(calls => calls.Count(c => c.Owner.Name == "Animal" && c.Sprite is not null));
    }

    private static HeadlessHost AtTheTitle(PreferenceStore store)
    {
        Engine.Reset(new SeededRandom(3), store);
        GameWorld.ForgetManagers();
        var host = new HeadlessHost(GameWorld.Frame);
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        host.Step();
        return host;
    }

    private static SceneObject StartButton() =>
        Engine.Loop.FindAll<Button>().Single(b => b.GameObject.Name == "Start").GameObject;

    [Fact]
    public void ALevelThirtySaveShowsLevelThirtyFromTheGameScenesFirstFrame()
    {
        var host = AtTheTitle(SaveFixture.Store(level: 30));
        host.Tap(StartButton());
        var frames = new Frames();
        frames.Record(host, 1f);

        // The label itself, not the copies of it its outline draws.
        var levelLabels = frames.All.Select(calls => calls.Where(c => c.Text?.StartsWith("LV", StringComparison.Ordinal) == true &&
                                                                      c.Owner.GetComponent<TextOutline>() is null)
                                                          .Select(c => c.Text).SingleOrDefault()).ToList();
        // The tap's own frame still shows the title (not an empty window); every later one the
        // game at level 30.
        Assert.Contains(frames.All[0], c => c.Text == "Start");
        Assert.Null(levelLabels[0]);
        Assert.All(levelLabels.Skip(1), l => Assert.Equal("LV: 30", l));
        Assert.Equal(30, GameController.Instance!.LEVEL);
    }

    public static TheoryData<string> NewTiles => new()
    {
        "entrance from the title", "new board from the settings", "next level", "swap booster", "reshuffle after a removal",
    };

    [Theory]
    [MemberData(nameof(NewTiles))]
    public void NoTileIsEverDrawnWithoutItsPicture(string how)
    {
        HeadlessHost host;
        if (how == "entrance from the title")
        {
            host = AtTheTitle(SaveFixture.Store(level: 1));
            host.Tap(StartButton());
        }
        else
        {
            var world = how switch
            {
                "new board from the settings" => SaveFixture.Reach("settings"),
                "next level" => SaveFixture.Reach("win"),
                // Without the two C the A and the B wall each other in: the check reshuffles.
                "reshuffle after a removal" => GameWorld.WithBoard("ABCC/BA--"),
                _ => GameWorld.WithBoard("AB/BA"),
            };
            if (how is "swap booster" or "reshuffle after a removal") world.WaitForPlay();
            host = world.Host;
            host.Renderer = new RecordingRenderer();
            switch (how)
            {
                case "new board from the settings": host.Tap(SaveFixture.Find(world.Game.settingPn, "Reset")); break;
                case "next level": host.Tap(SaveFixture.Find(world.Game.winPn, "Next")); break;
                case "swap booster": host.Tap(world.Game.btSwap.GameObject); break;
                default:
                    world.Tap(1, 3);
                    host.Tap(world.View(1, 4).GameObject);
                    break;
            }
        }
        var views = Engine.Loop.FindAll<Item>().ToHashSet();

        var frames = new Frames();
        frames.Record(host, 2.5f);

        Assert.Empty(frames.PicturelessBoxes());
        Assert.Contains(Engine.Loop.FindAll<Item>(), v => !views.Contains(v));
        Assert.True(frames.AnimalsDrawn > 0);
    }
}
