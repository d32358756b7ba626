/*
 * Pins down the engine clock and the seeded random numbers. The clock tests set Host.FrameStep as
 * the raw frame length, step the host and read what Engine.Time made of it; the random ones need
 * no stepping and compare generators by their output.
 */
using Platform.Core;

namespace Platform.Tests;

public class TimeAndRandomTests : EngineTest
{
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(GameTime.MaxDeltaTime, GameTime.MaxDeltaTime)]
    [InlineData(5f, GameTime.MaxDeltaTime)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void DeltaTimeIsTheLastFrameCapped(float raw, float expected)
    {
        Host.Step();
        float before = Engine.Time.Time;
        // Set after a first normal step, so the odd frame is the second one and its effect shows
        // as a difference from the time before.
        Host.FrameStep = raw;
        Host.Step();
        Assert.Equal(expected, Engine.Time.DeltaTime);
        Assert.Equal(before + expected, Engine.Time.Time, 5);
        Assert.Equal(2, Engine.Time.FrameCount);
    }

    [Fact]
    public void AStalledFrameDoesNotSkipADelayedDestroy()
    {
        var obj = new SceneObject("Obj");
        SceneObject.Destroy(obj, 0.5f);
        Host.FrameStep = 5f;
        // Each 5-second frame counts only as the capped time, so the half second runs out on the
        // fifth step; uncapped, the first would have used it up.
        Host.Step(4);
        Assert.True(obj.IsAlive());
        Host.Step();
        Assert.False(obj.IsAlive());
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    public void RangeIsUniformOverTheHalfOpenRangeAndSeedable(int lo, int hi)
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var counts = new int[hi - lo];
        for (int i = 0; i < 6000; i++)
        {
            int v = a.Range(lo, hi);
            Assert.Equal(v, b.Range(lo, hi));
            Assert.InRange(v, lo, hi - 1);
            // Subtracting the low end makes the index start at 0: for -3 to 3, a draw of -3 counts
            // in slot 0 and 2 in slot 5.
            counts[v - lo]++;
        }
        // Six possible values give 1000 draws each, accepted from 800 to 1200. The fixed seed
        // makes the outcome repeatable.
        int expected = 6000 / counts.Length;
        Assert.All(counts, c => Assert.InRange(c, expected * 0.8, expected * 1.2));
    }

    [Fact]
    public void AnEmptyRangeGivesItsLowEnd() => Assert.Equal(4, new SeededRandom(1).Range(4, 4));
}
