/*
 * Records small scenes into DrawList objects and compares them in two ways: SameAs tells whether
 * two frames give the same picture, and ChangedArea which window pixels to draw again. Items are
 * described in window pixels and turned into canvas units with 1 / screen.Scale, so one table of
 * changes serves windows of different scales. Cases pairs each entry of Changes with the expected
 * answer, and Recorded builds the lists to compare. A list is given its screen with Start before
 * anything is drawn into it.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests;

/// <summary>Two frames' draw lists are the same picture when every call covers the same window
/// pixels with the same colours, pictures and words: what moves by less than that is not drawn
/// again. A pixel is the window's, so the same move in canvas units counts in one window and not
/// in another.</summary>
public class DrawListTests : EngineTest
{
    /// <summary>
    /// Both pictures have the same size, so swapping them changes nothing but which picture is
    /// drawn.
    /// </summary>
    private static readonly Sprite Picture = new("a", "a.png", 64, 64);
    private static readonly Sprite OtherPicture = new("b", "b.png", 64, 64);
    private static readonly FontAsset Font = new("font", "font.ttf");

    /// <summary>A picture (or words, with <see cref="Text"/>) centred at <see cref="At"/>,
    /// turned, scaled and cut to its fill; moves are given in window pixels, see <see cref="Draw"/>.</summary>
    private sealed record Item(Vector2 At = default, float Degrees = 0f, float Scale = 1f, bool Mirrored = false, float Fill = 1f,
                               Color? Tint = null, Sprite? Sprite = null, string? Text = null, float FontSize = 40f)
    {
        // 100 x 50 pixels in any window: every edge of the untouched item lies on a pixel's edge.
        private static readonly Vector2 SizeInPixels = new(100, 50);

        public void Draw(DrawList list, SceneObject owner, float unitsPerPixel)
        {
            // Scale applies first, then the turn, then the move, so At is neither scaled nor
            // turned. Mirroring is a negative vertical scale.
            var world = Matrix3x2.CreateScale(Scale, Mirrored ? -Scale : Scale) * Matrix3x2.CreateRotation(Degrees * MathF.PI / 180f) *
                        Matrix3x2.CreateTranslation(At * unitsPerPixel);
            // With the pivot in the middle, growth is shared by opposite edges: 0.8 px wider moves
            // each side by only 0.4 px.
            var pivot = new Vector2(0.5f, 0.5f);
            var size = SizeInPixels * unitsPerPixel;
            if (Text is null) list.DrawSprite(Sprite ?? Picture, world, size, pivot, Tint ?? Color.White, Fill, owner);
            else list.DrawText(Font, Text, FontSize, world, size, pivot, Tint ?? Color.White, TextAlign.Center, owner);
        }
    }

    /// <summary>
    /// A pixel counts as covered when its centre is, and the untouched item's edges lie on pixel
    /// edges, so an edge must move more than half a pixel to matter. Scale 1.014 makes 100 px into
    /// 101.4, 0.7 px on each side, which counts; 1.008 gives 0.4 px, which does not. Fill 0.996
    /// cuts 0.4 px from one edge, 0.992 cuts 0.8 px. A clear tint or an empty fill covers nothing,
    /// so such items may move or grow freely.
    /// </summary>
    private static readonly Dictionary<string, (Item Before, Item After)> Changes = new()
    {
        ["nothing"] = (new(), new()),
        ["moved right 0.4 px"] = (new(), new(At: new(0.4f, 0))),
        ["moved left 0.4 px"] = (new(), new(At: new(-0.4f, 0))),
        ["moved up 0.45 px"] = (new(), new(At: new(0, 0.45f))),
        ["moved right 0.6 px, across a pixel's centre"] = (new(), new(At: new(0.6f, 0))),
        ["moved down a pixel"] = (new(), new(At: new(0, -1f))),
        ["grown 0.8 px wider"] = (new(), new(Scale: 1.008f)),
        ["grown 1.4 px wider"] = (new(), new(Scale: 1.014f)),
        ["turned 0.2 degrees"] = (new(), new(Degrees: 0.2f)),
        ["turned 1.5 degrees"] = (new(), new(Degrees: 1.5f)),
        ["mirrored"] = (new(), new(Mirrored: true)),
        ["its fill cut 0.4 px"] = (new(), new(Fill: 0.996f)),
        ["its fill cut 0.4 px twice, from the first"] = (new(), new(Fill: 0.992f)),
        ["its fill cut a pixel"] = (new(), new(Fill: 0.99f)),
        ["a shade darker"] = (new(), new(Tint: new Color(254, 255, 255))),
        ["another picture"] = (new(), new(Sprite: OtherPicture)),
        ["made clear"] = (new(), new(Tint: Color.Clear)),
        ["clear, moved far"] = (new(Tint: Color.Clear), new(At: new(300, 0), Tint: Color.Clear)),
        ["empty fill, grown"] = (new(Fill: 0f), new(Scale: 2f, Fill: 0f)),
        ["words moved 0.4 px"] = (new(Text: "12"), new(At: new(0.4f, 0), Text: "12")),
        ["words moved a pixel"] = (new(Text: "12"), new(At: new(1f, 0), Text: "12")),
        ["other words"] = (new(Text: "12"), new(Text: "11")),
        ["larger words"] = (new(Text: "12"), new(Text: "12", FontSize: 40.5f)),
    };

    /// <summary>
    /// Passes the key of a change rather than its items, since Item is private and cannot appear in
    /// a public signature.
    /// </summary>
    public static TheoryData<int, int, string, bool> Cases()
    {
        var data = new TheoryData<int, int, string, bool>();
        // Names here must match the keys of Changes exactly: a change not found in this list is
        // expected to make the pictures differ.
        string[] same =
        [
            "nothing", "moved right 0.4 px", "moved left 0.4 px", "moved up 0.45 px", "grown 0.8 px wider", "turned 0.2 degrees",
            "its fill cut 0.4 px", "clear, moved far", "empty fill, grown", "words moved 0.4 px",
        ];
        // The first window has 2 canvas units to a pixel; the second, with its canvas turned, has
        // 1.
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
            foreach (var change in Changes.Keys)
                data.Add(w, h, change, same.Contains(change));
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AChangeCountsOnlyWhenItChangesWhichWindowPixelsAreCovered(int width, int height, string change, bool same)
    {
        var screen = ScreenInfo.ForWindow(width, height, turnWhenWide: true);
        var owner = new SceneObject("Owner");
        var (before, after) = Changes[change];
        Assert.Equal(same, Recorded(screen, before, owner).SameAs(Recorded(screen, after, owner)));
    }

    [Fact]
    public void TheSameMoveInCanvasUnitsIsAPixelInALargeWindowAndNotInASmallOne()
    {
        var owner = new SceneObject("Owner");
        var size = new Vector2(200, 100);
        bool SameAfterMove(ScreenInfo screen)
        {
            var before = new DrawList();
            before.Start(screen);
            before.DrawSprite(Picture, Matrix3x2.Identity, size, new Vector2(0.5f, 0.5f), Color.White, 1f, owner);
            var after = new DrawList();
            after.Start(screen);
            after.DrawSprite(Picture, Matrix3x2.CreateTranslation(0.7f, 0), size, new Vector2(0.5f, 0.5f), Color.White, 1f, owner);
            return before.SameAs(after);
        }
        // 0.35 px at 540 x 960, 0.7 px on the turned canvas at 1920 x 1080.
        Assert.True(SameAfterMove(ScreenInfo.ForWindow(540, 960, turnWhenWide: true)));
        Assert.False(SameAfterMove(ScreenInfo.ForWindow(1920, 1080, turnWhenWide: true)));
    }

    [Fact]
    public void ListsOfDifferentLengthsOrWindowsDiffer()
    {
        var owner = new SceneObject("Owner");
        var screen = ScreenInfo.ForWindow(540, 960);
        var one = Recorded(screen, new Item(), owner);
        var two = Recorded(screen, new Item(), owner);
        // The first call stays equal in both lists, so only the extra one can make them differ.
        new Item(At: new(300, 0)).Draw(two, owner, 1f / screen.Scale);
        Assert.False(one.SameAs(two));
        Assert.False(one.SameAs(Recorded(ScreenInfo.ForWindow(541, 960), new Item(), owner)));
    }

    [Fact]
    public void TheChangedAreaHoldsEveryCallThatChangedAtAllBeforeAndAfterAndNothingElse()
    {
        var screen = ScreenInfo.ForWindow(540, 960);
        float unit = 1f / screen.Scale;
        var owner = new SceneObject("Owner");
        // Makes the same three calls in the same order each time, so frames differ only by the
        // arguments.
        DrawList Frame(float barFill, float driftPx, string label)
        {
            var list = new DrawList();
            list.Start(screen);
            new Item(Fill: barFill).Draw(list, owner, unit);                          // pixels 220..320 x 455..505
            new Item(At: new(0, 200f + driftPx)).Draw(list, owner, unit);             // 255..305 above
            new Item(At: new(0, -300f), Text: label).Draw(list, owner, unit);
            return list;
        }
        // The earlier frame, against which the later ones are measured. The two pictures together
        // span 220..320 x 255..505, and the expected area is one pixel wider on each side: 219,
        // 254, 321, 506.
        var shown = Frame(1f, 0f, "a");

        // The fill cut by a pixel and the other picture moved by less: both, whole, and no more.
        Assert.Equal(new PixelArea(219, 254, 321, 506), Frame(0.99f, 0.3f, "a").ChangedArea(shown));
        // Without the drift only the bar changed, so the top is 455 - 1 = 454. The right side
        // stays at 321 although the bar now ends at 319, because the area also holds where it was
        // before.
        Assert.Equal(new PixelArea(219, 454, 321, 506), Frame(0.99f, 0f, "a").ChangedArea(shown));
        // An empty area means nothing to draw again, while null means the whole window; callers
        // must keep the two apart.
        Assert.Equal(default(PixelArea), Frame(1f, 0f, "a").ChangedArea(shown));
        // Words that change, or another number of calls: everything.
        Assert.Null(Frame(0.99f, 0f, "b").ChangedArea(shown));
        var longer = Frame(1f, 0f, "a");
        new Item().Draw(longer, owner, unit);
        Assert.Null(longer.ChangedArea(shown));
    }

    /// <summary>
    /// Uses a new list each time, so that two recordings share no state when they are compared.
    /// </summary>
    private static DrawList Recorded(ScreenInfo screen, Item item, SceneObject owner)
    {
        var list = new DrawList();
        list.Start(screen);
        item.Draw(list, owner, 1f / screen.Scale);
        return list;
    }
}
