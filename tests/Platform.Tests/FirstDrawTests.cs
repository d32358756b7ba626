/*
 * Drives real frames on a headless host and reads the renderer's recorded calls to check when an
 * object is first drawn and with what. Objects are built under a canvas, Host.Step runs a frame,
 * and DrawnBy then reduces the calls of that frame to sprite and text pairs. The small components
 * change their picture or words in Start, so a draw with the earlier values shows that drawing
 * came before Start. The last test asks the same of a whole scene that is loaded from an Update.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

/// <summary>Sets its image's picture and its label's words in Start, as a tile view and the
/// level label do.</summary>
public sealed class SetsPictureInStart : Component
{
    public static readonly Sprite Picture = new("face", "face.png", 8, 8);

    protected override void Start()
    {
        // The image must be on this object and the text on it or below it before Start runs; the
        // null-forgiving calls throw otherwise.
        GetComponent<Image>()!.Sprite = Picture;
        GetComponentInChildren<Text>()!.Value = "set up";
    }
}

/// <summary>What is drawn is set up: nothing before its Start, no picture-less box.</summary>
public class FirstDrawTests : EngineTest
{
    private readonly SceneObject canvas;

    public FirstDrawTests() => canvas = NewCanvas();

    /// <summary>
    /// Takes the draws owned by the object or by its direct children, in drawing order; deeper
    /// descendants are left out. The query is lazy and reads the renderer's calls afresh, so its
    /// answer is about the latest frame.
    /// </summary>
    private IEnumerable<RecordedDraw> DrawnBy(SceneObject obj) =>
        Host.Renderer!.Calls.Where(c => c.Owner == obj || c.Owner.Transform.Parent == obj.Transform)
            .Select(c => new RecordedDraw(c.Sprite, c.Text));

    private readonly record struct RecordedDraw(string? Sprite, string? Text);

    private static SceneObject Tile(SceneObject parent)
    {
        // The image starts without a sprite and the label with "default", so either one would show
        // up in the draws if the tile were drawn before its Start.
        var tile = Box("Tile", parent);
        tile.AddComponent<Image>();
        Box("Label", tile).AddComponent<Text>().Value = "default";
        tile.AddComponent<SetsPictureInStart>();
        return tile;
    }

    [Theory]
    [InlineData("created in Update")]
    [InlineData("created by a sequence")]
    [InlineData("activated in Update")]
    public void AnObjectSetUpDuringAFrameIsFirstDrawnAfterItsStartWithItsPicture(string how)
    {
        SceneObject? tile = null;
        var spawner = new SceneObject("Spawner").AddComponent<Probe>();
        if (how == "activated in Update")
        {
            tile = Tile(canvas);
            tile.SetActive(false);
        }
        spawner.OnUpdate = p =>
        {
            // Acts in frame 2 alone, when the loop is already running and the spawner has had an
            // update before.
            if (Engine.Time.FrameCount != 2) return;
            if (how == "activated in Update") tile!.SetActive(true);
            else if (how == "created in Update") tile = Tile(canvas);
            else p.StartSequence(Spawn());
        };
        IEnumerator<Wait> Spawn()
        {
            // The yield puts the creation into a later resumption of the sequence, not into the
            // call that starts it.
            yield return Wait.For(0f);
            tile = Tile(canvas);
        }

        int frame = 0;
        // Stops at the first frame that draws the tile; the limit of ten frames turns a tile that
        // is never drawn into a failed assertion instead of an endless loop.
        while (frame < 10 && (tile is null || !DrawnBy(tile).Any()))
        {
            Host.Step();
            frame++;
            // A frame that does not draw the tile must also not have started it: a sprite already
            // set here would mean a frame lost between Start and the first draw.
            if (tile is not null && !DrawnBy(tile).Any()) Assert.Null(tile.GetComponent<Image>()!.Sprite);
        }

        Assert.NotNull(tile);
        Assert.Equal(new[] { new RecordedDraw("face", null), new RecordedDraw(null, "set up") }, DrawnBy(tile!));
    }

    [Fact]
    public void AnImageWithoutASpriteDrawsNothingUnlessItIsAPlainColour()
    {
        var empty = Box("Empty", canvas);
        empty.AddComponent<Image>();
        var dim = Box("Dim", canvas);
        var dimImage = dim.AddComponent<Image>();
        // A plain colour needs no sprite, so its draw is recorded with neither sprite nor text,
        // while the empty image leaves no record at all.
        dimImage.PlainColor = true;
        dimImage.Color = new Color(0, 0, 0, 128);
        var label = Box("Label", canvas).AddComponent<Text>();
        label.Value = "hi";

        Host.Step();

        Assert.Empty(DrawnBy(empty));
        Assert.Equal(new[] { new RecordedDraw(null, null) }, DrawnBy(dim));
        Assert.Equal(new[] { new RecordedDraw(null, "hi") }, DrawnBy(label.GameObject));
        empty.GetComponent<Image>()!.Sprite = SetsPictureInStart.Picture;
        Host.Step();
        Assert.Equal(new[] { new RecordedDraw("face", null) }, DrawnBy(empty));
    }

    [Fact]
    public void AFrameThatAsksForASceneShowsTheOldSceneAndTheNewOneIsFirstDrawnAfterItsStarts()
    {
        Text? label = null;
        Engine.Scenes.Register(0, "old", () =>
        {
            var c = NewCanvas();
            var old = Box("OldLabel", c).AddComponent<Text>();
            old.Value = "old";
        });
        Engine.Scenes.Register(1, "new", () =>
        {
            var c = NewCanvas();
            label = Box("NewLabel", c).AddComponent<Text>();
            label.Value = "LV: 1";
            label.GameObject.AddComponent<SetsLabelInStart>();
        });
        Engine.Scenes.Load(0);
        var loader = new SceneObject("Loader").AddComponent<Probe>();
        // The load is asked for in the middle of frame 1, which must still draw "old"; frame 2
        // must show "LV: 30" and not the "LV: 1" given at creation.
        loader.OnUpdate = _ => Engine.Scenes.Load(1);
        Host.Step();
        Assert.Equal(new[] { "old" }, Host.Renderer!.Calls.Select(c => c.Text));

        Host.Step();
        Assert.Equal(new[] { "LV: 30" }, Host.Renderer!.Calls.Select(c => c.Text));
        Assert.Equal(1, Engine.Scenes.ActiveIndex);
    }

    private sealed class SetsLabelInStart : Component
    {
        protected override void Start() => GetComponent<Text>()!.Value = "LV: 30";
    }
}
