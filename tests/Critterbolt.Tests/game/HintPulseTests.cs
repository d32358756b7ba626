namespace Critterbolt.Tests.Game;

/// <summary>The hint marks its pair with a pulse a player cannot miss: a few beats, about two seconds.</summary>
public class HintPulseTests
{
    [Fact]
    public void TheHintedPairPulsesSeveralTimesForAboutTwoSeconds()
    {
        var world = GameWorld.WithBoard("BCDE/AFFA/BCDE");
        world.WaitForPlay();
        var pair = world.Board.getHintPair()!;
        var tiles = pair.Select(p => world.View(p.x, p.y)).ToArray();
        world.Tap(world.Game.btHint.GameObject);

        var beats = new int[2];
        var lastMoving = new float[2];
        var rising = new bool[2];
        var previous = new float[] { 1f, 1f };
        float peak = 0f;
        for (int frame = 1; frame <= 240; frame++)
        {
            for (int k = 0; k < 2; k++)
            {
                float s = tiles[k].Transform.AnimScale.X;
                peak = Math.Max(peak, s);
                if (s != 1f) lastMoving[k] = frame * GameWorld.Frame;
                // A beat: the scale turns from growing to shrinking well above rest.
                if (rising[k] && s < previous[k] && previous[k] > 1.1f) beats[k]++;
                rising[k] = s > previous[k];
                previous[k] = s;
            }
            world.Step();
        }

        Assert.All(beats, b => Assert.InRange(b, 3, 6));
        Assert.All(lastMoving, t => Assert.InRange(t, 1.8f, 2.6f));
        Assert.InRange(peak, 1.15f, 1.35f);
        Assert.All(tiles, t => Assert.Equal(1f, t.Transform.AnimScale.X));
    }
}
