using System.Numerics;
using Critterbolt.Tests.Game;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.View;

/// <summary>The "New best!" badge on the win panel: clear of the focus ring round Next level,
/// and not dressed as a button.</summary>
public class NewBestBadgeTests
{
    /// <summary>Canvas units kept free between the badge and the ring.</summary>
    private const float Gap = 6f;

    private static GameWorld BeatenRecord(bool largerText)
    {
        var records = PreferenceStore.InMemory();
        PlayerRecords.Use(records);
        var w = GameWorld.WithBoard("AA", records: records, settings: GameWorld.Settings(largerText: largerText));
        PlayerRecords.RecordWin(1, 10f, 3);
        w.WaitForPlay();
        w.Tap(1, 1);
        w.Tap(1, 2);
        Assert.True(w.RunUntil(() => w.Game.winPn.ActiveSelf, 3f));
        w.RunFor(1f);   // the badge's flourish is over
        Assert.True(w.Game.NewBestMark.ActiveSelf);
        return w;
    }

    /// <summary>An object's rectangle on the canvas, corner by corner.</summary>
    private static Vector2[] Corners(SceneObject obj)
    {
        var half = obj.Transform.Size / 2f;
        var m = obj.Transform.WorldMatrix();
        return new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) }
            .Select(p => Vector2.Transform(p, m)).ToArray();
    }

    /// <summary>The box a label's line is drawn in: as wide as its text (or its rectangle, when
    /// it shrinks to that), as high as its size.</summary>
    private static Vector2[] Drawn(Text label)
    {
        var half = new Vector2(Math.Min(FontWidths.Game.Ems(label.Value) * label.DrawnSize, label.Transform.Size.X),
                               Math.Min(label.DrawnSize, label.Transform.Size.Y)) / 2f;
        var at = label.Transform.Position;
        return new[] { at - half, at + new Vector2(half.X, -half.Y), at + half, at + new Vector2(-half.X, half.Y) };
    }

    /// <summary>How far apart two convex shapes are along the axis that parts them best
    /// (negative when they overlap).</summary>
    private static float Apart(Vector2[] a, Vector2[] b)
    {
        float best = float.NegativeInfinity;
        foreach (var shape in new[] { a, b })
            for (int i = 0; i < shape.Length; i++)
            {
                var edge = shape[(i + 1) % shape.Length] - shape[i];
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                float aMin = a.Min(p => Vector2.Dot(p, axis)), aMax = a.Max(p => Vector2.Dot(p, axis));
                float bMin = b.Min(p => Vector2.Dot(p, axis)), bMax = b.Max(p => Vector2.Dot(p, axis));
                best = Math.Max(best, Math.Max(bMin - aMax, aMin - bMax));
            }
        return best;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBadgeKeepsClearOfTheRingRoundNextLevelAndOfTheRecordsLine(bool largerText)
    {
        var w = BeatenRecord(largerText);
        var ring = w.Game.GetComponent<GameKeys>()!.Ring;
        Assert.True(ring.GameObject.ActiveInHierarchy);
        Assert.Equal("Next", ring.Transform.Parent!.Owner.Name);
        var badge = Corners(w.Game.NewBestMark);

        float apart = Apart(badge, Corners(ring.GameObject));
        Assert.True(apart >= Gap, $"the badge is {apart:0.0} from the focus ring");
        // Nor does it cover the lines of the times above and beside it, nor leave the card.
        Assert.True(Apart(badge, Drawn(w.Game.TxtWinBest)) >= Gap, "the badge covers the best time");
        Assert.True(Apart(badge, Drawn(w.Game.TxtWinTime)) >= 2f, "the badge covers the time left");
        var card = Corners(w.Game.NewBestMark.Transform.Parent!.Owner);
        Assert.All(badge, p => Assert.InRange(p.X, card[0].X + 20f, card[1].X - 20f));
    }

    [Fact]
    public void TheBadgeWearsNoButtonsColourOrShape()
    {
        var w = BeatenRecord(largerText: false);
        var badge = w.Game.NewBestMark.GetComponent<Image>()!;
        var buttons = Engine.Loop.FindAll<Button>().Select(b => b.GetComponent<Image>()).OfType<Image>().ToArray();
        Assert.NotEmpty(buttons);
        Assert.DoesNotContain(buttons, b => b.Color == badge.Color);
        Assert.NotSame(Content.Sprite("ui/button.png"), badge.Sprite);
        Assert.Null(w.Game.NewBestMark.GetComponent<Button>());
    }
}
