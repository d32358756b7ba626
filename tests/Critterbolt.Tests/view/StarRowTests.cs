using Critterbolt.Tests.Game;
using Platform.Backends.Headless;
using Platform.Services;

namespace Critterbolt.Tests.View;

/// <summary>The win panel's stars: as many lit as the win earned, the rest dimmed; the lit ones
/// pop in, or only fade in with reduced motion.</summary>
public class StarRowTests
{
    /// <summary>Level 1 of 100 s (200 on the clock) on a one-pair board, won with
    /// <paramref name="timeLeft"/> left after <paramref name="boosters"/> hints; the frames of the
    /// panel's first second and a half are drawn.</summary>
    private static (GameWorld World, List<(float Scale, float Rotation, float Alpha)>[] Frames, RecordingRenderer Drawn) Win(
        float timeLeft, int boosters, bool reducedMotion = false)
    {
        var world = GameWorld.WithBoard("AA/--", records: PreferenceStore.InMemory(),
                                        settings: GameWorld.Settings(reducedMotion: reducedMotion));
        world.WaitForPlay();
        for (int i = 0; i < boosters; i++)
        {
            world.Tap(world.Game.btHint.GameObject);
            world.Step();
        }
        Assert.Equal(boosters, world.Game.BoostersUsed);
        world.Game.timeLeft = timeLeft;
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        var drawn = new RecordingRenderer();
        world.Host.Renderer = drawn;
        var frames = world.Game.WinStars.Images.Select(_ => new List<(float, float, float)>()).ToArray();
        for (int f = 0; f < 90; f++)
        {
            world.Step();
            for (int i = 0; i < frames.Length; i++)
            {
                var t = world.Game.WinStars.Images[i].Transform;
                frames[i].Add((t.AnimScale.X, t.AnimRotation, t.AnimAlpha));
            }
        }
        return (world, frames, drawn);
    }

    [Theory]
    [InlineData(150f, 0, 3)]
    [InlineData(60f, 0, 2)]
    [InlineData(150f, 1, 2)]
    [InlineData(5f, 1, 1)]
    public void ThePanelLightsTheStarsTheWinEarnedAndDimsTheRest(float timeLeft, int boosters, int earned)
    {
        var (world, frames, drawn) = Win(timeLeft, boosters);

        Assert.Equal(earned, world.Game.LastWin!.Value.Stars);
        Assert.Equal(earned, world.Game.WinStars.Earned);
        var images = world.Game.WinStars.Images;
        // Every star is drawn in its place, the earned ones left to right in the picture's gold.
        var tints = images.Select(img => drawn.Calls.Last(d => d.Owner == img.GameObject).Color).ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < earned ? StarRow.Lit : StarRow.Unlit), tints);
        for (int i = 0; i < 3; i++)
        {
            // An earned star pops past its size; a dimmed one never moves.
            float most = frames[i].Max(f => f.Scale);
            if (i < earned) Assert.True(most > 1.2f, $"star {i} grows to {most} at most");
            else Assert.All(frames[i], f => Assert.Equal((1f, 0f, 1f), f));
            Assert.Equal((1f, 0f, 1f), frames[i][^1]);
        }
    }

    [Fact]
    public void WithReducedMotionTheEarnedStarsFadeInWithoutABounceOrATurn()
    {
        var (world, frames, _) = Win(150f, 0, reducedMotion: true);

        Assert.Equal(3, world.Game.WinStars.Earned);
        Assert.All(frames, star => Assert.All(star, f => Assert.Equal((1f, 0f), (f.Scale, f.Rotation))));
        // They still arrive: hidden at first, whole by the end.
        Assert.All(frames, star => Assert.Equal((0f, 1f), (star[0].Alpha, star[^1].Alpha)));
    }
}
