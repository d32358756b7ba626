/*
 * Plays a small board on the headless host and checks the bursts a removed pair leaves behind,
 * then the animations of the panels. Playing starts a board and attaches a recording renderer,
 * TapPair removes the A pair and hands back its two bursts, and the tests then advance the world
 * and read transforms, animation tracks and draw calls. The recorder's calls are those of the
 * latest frame, so a count of zero after a step means the object is no longer drawn. Time passes
 * through Step and RunFor alone, so the order of taps, runs and asserts is what sets each moment
 * examined.
 */
using System.Numerics;
using Critterbolt.Tests.Game;
using Platform.Backends.Headless;
using Platform.Skeletal;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using Platform.Core;

namespace Critterbolt.Tests.View;

/// <summary>The removal bursts and the panels' animations, on the headless backend with a
/// recording renderer.</summary>
public class EffectTests
{
    // The A pair meets side by side; with tiles sliding left, the B beside them moves under the bursts.
    private const string Board = "AAB-/B---";

    private static (GameWorld World, RecordingRenderer Drawn) Playing(string rows = Board, Mode mode = Mode.SWAP_NONE)
    {
        var world = GameWorld.WithBoard(rows, mode);
        world.WaitForPlay();
        var drawn = new RecordingRenderer();
        world.Host.Renderer = drawn;
        return (world, drawn);
    }

    /// <summary>
    /// Needs a board whose cells (1, 1) and (1, 2) match, as both A of the default board do. The
    /// search covers the whole loop, so the count of two also proves that no earlier burst is still
    /// alive.
    /// </summary>
    private static List<DestroyEff> TapPair(GameWorld world)
    {
        world.Tap(1, 1);
        world.Tap(1, 2);
        var bursts = Engine.Loop.FindAll<DestroyEff>().ToList();
        Assert.Equal(2, bursts.Count);
        return bursts;
    }

    private static SkeletonGraphic Graphic(DestroyEff eff) => eff.GetComponent<SkeletonGraphic>()!;

    /// <summary>
    /// Matches calls by their owner, so pieces drawn by a child object would not be counted.
    /// </summary>
    private static int DrawsOf(RecordingRenderer drawn, Component c) => drawn.Calls.Count(d => d.Owner == c.GameObject);

    [Fact]
    public void ABurstIsHiddenForHalfASecondThenPlaysItsAnimationOnceAndIsGoneAtOneAndAHalf()
    {
        var (world, drawn) = Playing();
        var bursts = TapPair(world);
        var eff = bursts[0];
        // A pair shares one animation.
        Assert.Equal(bursts[0].count, bursts[1].count);
        // The value indexes runningListEff, which holds three animations.
        Assert.InRange(eff.count, 0, 2);
        var graphic = Graphic(eff);
        Assert.False(graphic.DrawingEnabled);

        // Half a second from the tap, the burst's first frame after the tap's counted.
        world.RunFor(0.45f);
        Assert.False(graphic.DrawingEnabled);
        Assert.Equal(0, DrawsOf(drawn, eff));
        Assert.Null(graphic.AnimationState!.GetCurrent(0));

        // 0.45 + 0.1 puts the clock at 0.55 s, just past the hidden half second; the track that
        // was null before now exists.
        world.RunFor(0.1f);
        Assert.True(graphic.DrawingEnabled);
        var track = graphic.AnimationState.GetCurrent(0)!;
        Assert.Same(eff.runningListEff[eff.count], track.Animation);
        Assert.False(track.Loop);
        Assert.True(DrawsOf(drawn, eff) > 3, "the burst draws its pieces");

        // Now 1.40 s after the tap, still short of the burst's end; the next 0.1 s brings it to
        // 1.50 s, where it must be gone.
        world.RunFor(0.85f);
        Assert.True(eff.GameObject.IsAlive());
        world.RunFor(0.1f);
        Assert.False(eff.GameObject.IsAlive());
        Assert.Equal(0, DrawsOf(drawn, eff));
    }

    [Fact]
    public void TheThreeBurstsAreDifferentAnimationsOfOneSkeleton()
    {
        var (world, _) = Playing();
        var list = TapPair(world)[0].runningListEff;

        Assert.Equal(3, list.Length);
        Assert.All(list, a => Assert.NotNull(a));
        Assert.Equal(3, list.Select(a => a!.Name).Distinct().Count());
        Assert.Single(list.Select(a => a!.Skeleton).Distinct());
        // Each moves pieces of its own: no slot is animated by two of them.
        var slotsOf = list.Select(a => a!.Timelines.Where(t => t.Kind is TimelineKind.Alpha).Select(t => t.Target).ToHashSet()).ToList();
        // Each set holds the slots one animation fades. The three intersections cover every
        // pairing, so a slot shared by any two of them fails here.
        Assert.Empty(slotsOf[0].Intersect(slotsOf[1]));
        Assert.Empty(slotsOf[1].Intersect(slotsOf[2]));
        Assert.Empty(slotsOf[0].Intersect(slotsOf[2]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ABurstFadesOutAndStaysOut(int index)
    {
        var (world, drawn) = Playing();
        var bursts = TapPair(world);
        // Replaces the choice made at the tap. This works because the animation is not started
        // until half a second later, and it lets the theory cover all three indexes instead of
        // whichever one came up.
        foreach (var b in bursts) b.count = index;
        var eff = bursts[0];

        // The summed alpha of the burst's pieces, frame by frame, and whether its animation has
        // reached its end, until the burst is destroyed.
        var graphic = Graphic(eff);
        var frames = new List<(int Light, bool Ended)>();
        while (eff.GameObject.IsAlive())
        {
            world.Step();
            // The step itself may have destroyed the burst, and a dead burst's frame must not be
            // recorded as a dark one.
            if (!eff.GameObject.IsAlive()) break;
            // During the hidden half second there is no current track; the pattern then yields
            // false, so those frames count as not ended.
            bool ended = graphic.AnimationState!.GetCurrent(0) is { IsComplete: true };
            frames.Add((drawn.Calls.Where(d => d.Owner == eff.GameObject).Sum(d => d.Color.A), ended));
        }
        // An alpha is at most 255, so a larger sum needs at least two pieces visible in the same
        // frame; two at 200 give 400.
        Assert.True(frames.Max(f => f.Light) > 255, $"burst {index} shows something");
        Assert.Contains(frames, f => f.Ended);
        // Out by its end, and never lit again: no frame after it brighter than the last pose.
        Assert.All(frames.Where(f => f.Ended), f => Assert.Equal(0, f.Light));
        int last = frames.FindIndex(f => f.Ended);
        // Compares the frames ten and five before the first ended one: the light must be falling
        // yet not gone, which tells a fade from a sudden cut. It needs at least ten frames before
        // the end, or the index is out of range.
        Assert.True(frames[last - 10].Light > frames[last - 5].Light && frames[last - 5].Light > 0, $"burst {index} fades out");
    }

    [Fact]
    public void ABurstStaysOnTheRemovedTilesPlaceWhileTheTilesSlide()
    {
        var (world, drawn) = Playing(Board, Mode.SWAP_LEFT);
        var bursts = TapPair(world);
        // Picks the burst by its place, since the order in which the two are found says nothing
        // about which tile each replaced.
        var eff = bursts.Single(b => Vector2.Distance(b.Transform.LocalPosition, world.CellCentre(1, 1)) < 1f);
        var place = eff.Transform.Position;
        // Looked up before any step, while the B is still in column 3; after the slide that cell
        // no longer leads to this view.
        var mover = world.View(1, 3);
        var moverStart = mover.Transform.Position;

        bool slid = false;
        for (int i = 0; i < 50; i++)
        {
            world.Step();
            // Once true it stays true, so a single frame with the tile far from its start is
            // enough, even if the view dies later.
            slid |= mover.IsAlive() && Vector2.Distance(mover.Transform.Position, moverStart) > 100f;
            Assert.Equal(place, eff.Transform.Position);
        }
        Assert.True(slid, "the tiles slid meanwhile");
        Assert.Equal(new Vector2(0.8f, 0.8f), eff.Transform.LocalScale);
        Assert.Same(world.Game.playGround.Transform, eff.Transform.Parent);
    }

    [Fact]
    public void ABurstIsHiddenWithThePlayArea()
    {
        var (world, drawn) = Playing();
        var eff = TapPair(world)[0];
        // Past the hidden half second, so the burst is being drawn and the zero below can only
        // come from switching off the play area.
        world.RunFor(0.6f);
        Assert.True(DrawsOf(drawn, eff) > 0);

        world.Game.playGround.SetActive(false);
        world.Step();
        Assert.Equal(0, DrawsOf(drawn, eff));
    }

    /// <summary>
    /// Names rather than objects, because theory data is built without a world; PanelOf resolves
    /// them once there is one.
    /// </summary>
    public static TheoryData<string> Panels => new() { "win", "timeout", "gameover", "advert", "intro" };

    /// <summary>
    /// Three panels carry PNGOver themselves, the other two on a child. The last arm takes "intro"
    /// and would take any unknown name too.
    /// </summary>
    private static (SceneObject Panel, PNGOver Over) PanelOf(GameController game, string name) => name switch
    {
        "win" => (game.winPn, game.winPn.GetComponent<PNGOver>()!),
        "timeout" => (game.timeOutPn, game.timeOutPn.GetComponent<PNGOver>()!),
        "gameover" => (game.gameOverPn, game.gameOverPn.GetComponent<PNGOver>()!),
        "advert" => (game.wathAdsPN, game.wathAdsPN.GetComponentInChildren<PNGOver>()!),
        _ => (game.getStartPn, game.getStartPn.GetComponentInChildren<PNGOver>()!),
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void APanelShownTwicePlaysItsAnimationFromTheStartBothTimes(string name)
    {
        var (world, drawn) = Playing();
        var (panel, over) = PanelOf(world.Game, name);
        // Some panel may already be showing, so each is hidden for a frame first; both rounds
        // below then begin with the same change from hidden to shown.
        panel.SetActive(false);
        world.Step();
        Assert.NotNull(over.animationS);
        var state = over.GetComponent<SkeletonGraphic>()!.AnimationState!;

        List<Vector2> firstShow = new(), secondShow = new();
        foreach (var record in new[] { firstShow, secondShow })
        {
            panel.SetActive(true);
            world.Step();
            var track = state.GetCurrent(0)!;
            Assert.Same(over.animationS, track.Animation);
            Assert.False(track.Loop);
            Assert.True(track.Time < 0.02f, $"{name} starts from its beginning ({track.Time} s in)");
            record.AddRange(drawn.Calls.Where(d => d.Owner == over.GameObject).Select(d => d.Centre));
            world.RunFor(0.7f);
            // Running well into the animation gives the second round something to rewind: had it
            // resumed, its time would be over 0.6 s rather than under 0.02 s.
            Assert.True(state.GetCurrent(0)!.Time > 0.6f);
            panel.SetActive(false);
            world.Step();
        }
        // Compares the piece centres of both opening frames, in drawing order and exactly, so a
        // pose left over from the first show is caught.
        Assert.Equal(firstShow, secondShow);
    }

    [Fact]
    public void TheWinPanelCelebratesWithStarsAndConfetti()
    {
        var (world, drawn) = Playing();
        world.Game.winPn.SetActive(true);
        world.RunFor(0.9f);
        var celebration = world.Game.winPn.Transform.Children.Single(c => c.Owner.Name == "Celebration").Owner;
        var sprites = drawn.Calls.Where(d => d.Owner == celebration).Select(d => d.Sprite).ToList();
        Assert.True(sprites.Count(s => s == "confetti") > 20, $"{sprites.Count(s => s == "confetti")} confetti pieces");
        // The three stars are the panel's own, lit or dimmed by the win (see StarRowTests).
        var stars = world.Game.WinStars.Images.Select(i => i.GameObject).ToHashSet();
        Assert.Equal(3, drawn.Calls.Count(d => stars.Contains(d.Owner)));
    }
}
