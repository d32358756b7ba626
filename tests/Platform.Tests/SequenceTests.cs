/*
 * Pins down on which frame a sequence resumes and what ends it. Each test starts an
 * IEnumerator<Wait> routine on a Probe component, moves time on with Host.Step and compares what
 * the routine noted with what is expected. A routine runs up to its first yield inside
 * StartSequence, and its later parts run inside frames. The expected numbers rest on frames of
 * 1/60 second, so 0.1 s is 6 frames.
 */
using Platform.Core;

namespace Platform.Tests;

public class SequenceTests : EngineTest
{
    /// <summary>
    /// Filled by the routines as they run; xUnit makes a new instance for each test case, so it
    /// starts empty.
    /// </summary>
    private readonly List<string> steps = new();

    /// <summary>Notes "stepN@frame" before each wait and once more at the end.</summary>
    private IEnumerator<Wait> Routine(params float[] waits)
    {
        // An iterator's body runs when it is advanced, not when Routine is called, so this notes
        // the frame in which the sequence ran it.
        steps.Add($"step0@{Engine.Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return Wait.For(waits[i]);
            steps.Add($"step{i + 1}@{Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideTheStartingCall()
    {
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        var seq = owner.StartSequence(Routine(1f));
        Assert.Equal(new[] { "step0@0" }, steps);
        Assert.True(seq.IsRunning);
    }

    /// <summary>
    /// A wait rounds up to whole frames: 0.02 s is 1.2 frames and resumes after 2. Zero, negative
    /// and NaN waits resume on the next frame. The longer ones, such as 0.45 s = 27 frames, also
    /// check that summing float steps does not cost a frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, false)]
    [InlineData(0f, 1, true)]
    [InlineData(1f / 60f, 1, true)]
    [InlineData(0.02f, 2, true)]
    [InlineData(0.1f, 6, false)]
    [InlineData(0.45f, 27, true)]
    [InlineData(0.45f, 27, false)]
    [InlineData(0.5f, 30, true)]
    [InlineData(-1f, 1, true)]
    [InlineData(float.NaN, 1, true)]
    public void AWaitResumesOnTheFirstFrameItsTimeHasPassedAndNeverOnTheStartingFrame(float seconds, int framesLater, bool startedInUpdate)
    {
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        Host.Step(3);
        long startFrame;
        if (startedInUpdate)
        {
            owner.OnUpdate = p =>
            {
                // OnUpdate runs every frame, so the check keeps it to one start.
                if (Engine.Time.FrameCount == 4) p.StartSequence(Routine(seconds));
            };
            Host.Step();
            startFrame = 4;
        }
        else
        {
            owner.StartSequence(Routine(seconds));
            startFrame = 3;
        }
        // Stops one frame short of the resume: 0.45 s started outside an update gives 3 + 27 - 1 -
        // 3 = 26 steps, and a one-frame wait gives 0.
        Host.Step((int)(startFrame + framesLater - 1 - Engine.Time.FrameCount));
        Assert.Equal(new[] { $"step0@{startFrame}" }, steps);

        Host.Step();
        Assert.Equal(new[] { $"step0@{startFrame}", $"step1@{startFrame + framesLater}" }, steps);
    }

    [Fact]
    public void SuccessiveWaitsAddUp()
    {
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        var seq = owner.StartSequence(Routine(0.1f, 0f, 0.5f));
        Host.Step(40);
        // Each wait counts from the frame in which the one before it resumed: 6 frames, then 1 for
        // the zero wait, then 30.
        Assert.Equal(new[] { "step0@0", "step1@6", "step2@7", "step3@37" }, steps);
        Assert.False(seq.IsRunning);
    }

    [Theory]
    [InlineData("from outside")]
    [InlineData("from its own step")]
    public void StopAllLeavesSequencesWhereTheyStandAndSparesOtherOwners(string how)
    {
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        var other = new SceneObject("Other").AddComponent<Probe>();
        var othersSteps = new List<long>();
        IEnumerator<Wait> Stopper()
        {
            steps.Add("a0");
            yield return Wait.For(0.1f);
            steps.Add("a1");
            // The routine stops itself while it is running. Its code still goes on to the next
            // yield but is not resumed after it, so "a2" is not noted.
            if (how == "from its own step") owner.StopAllSequences();
            yield return Wait.For(0.1f);
            steps.Add("a2");
        }
        IEnumerator<Wait> Ticker()
        {
            while (true)
            {
                othersSteps.Add(Engine.Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
        var a = owner.StartSequence(Stopper());
        // After its step on frame 3 the second wait would end on frame 15, so the stop on frame 6
        // catches it midway.
        var b = owner.StartSequence(Routine(0.05f, 0.2f));
        var c = other.StartSequence(Ticker());

        // Stopper notes "a1" on frame 6, so both variants stop at the same point.
        Host.Step(6);
        if (how == "from outside") owner.StopAllSequences();
        Host.Step(60);

        Assert.Equal(new[] { "a0", "step0@0", "step1@3", "a1" }, steps);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        Assert.Equal(66, othersSteps[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADestroyedOwnersSequencesStop(bool destroyParent)
    {
        var parent = new SceneObject("Parent");
        var owner = new SceneObject("Owner", parent).AddComponent<Probe>();
        var frames = new List<long>();
        IEnumerator<Wait> Ticker()
        {
            while (true)
            {
                frames.Add(Engine.Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
        var seq = owner.StartSequence(Ticker());
        Host.Step(2);
        // Destroying the parent must end the child's sequence on the same frame as destroying the
        // owner itself.
        SceneObject.Destroy(destroyParent ? parent : owner.GameObject);
        Host.Step(5);

        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames); // frame 3 still ran: the owner lived until its end
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void AFaultyRoutineIsLoggedAndStopsAloneWhileTheFrameGoesOn()
    {
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        var bad = owner.StartSequence(Faulty());
        var good = owner.StartSequence(Routine(0f, 0f));
        // Faulty throws on frame 1. The other routine still resumes on frames 1 and 2, and the
        // single log line shows that the faulty one is not run again.
        Host.Step(3);
        Assert.False(bad.IsRunning);
        Assert.Equal(new[] { "step0@0", "step1@1", "step2@2" }, steps);
        Assert.Single(LogLines.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }
}
