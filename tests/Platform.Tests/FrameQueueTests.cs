/*
 * Pins down when work handed to Engine.Loop.Post runs: on the frame thread, in the next frame,
 * after input is read and before taps, Start and Update. Each test posts closures that write to a
 * list or to the probe journal, steps the host, and compares the order, often with the frame
 * number in the entry. The later tests cover work that posts more work, work that throws, and
 * posting from several threads while frames run.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class FrameQueueTests : EngineTest
{
    private readonly List<string> ran = new();

    [Fact]
    public void PostedWorkRunsNextFrameInTheOrderPosted()
    {
        for (int i = 0; i < 5; i++)
        {
            // The closure runs after the loop has ended, so it needs its own copy; capturing i
            // itself would give 5 in each entry.
            int n = i;
            Engine.Loop.Post(() => ran.Add($"{n}@{Engine.Time.FrameCount}"));
        }
        Assert.Empty(ran);

        Host.Step();
        Assert.Equal(new[] { "0@1", "1@1", "2@1", "3@1", "4@1" }, ran);
        // A second frame adds nothing, which shows that the drain removes what it has run.
        Host.Step();
        Assert.Equal(5, ran.Count);
    }

    [Fact]
    public void TheDrainComesAfterTheInputSnapshotAndBeforeTapsStartAndUpdate()
    {
        var canvas = NewCanvas();
        var button = Box("Button", canvas).AddComponent<Button>();
        button.OnClick = () => Probe.Journal.Add("Button.Click");
        new SceneObject("P").AddComponent<Probe>();
        // Drops the Awake and OnEnable entries that adding the probe has already written, so the
        // journal holds the frame's events alone.
        Probe.Journal.Clear();

        // The key is read when the work runs, not when it is posted: True proves that the snapshot
        // of this frame was taken before the drain.
        Engine.Loop.Post(() => Probe.Journal.Add($"Posted(M down: {Engine.Input.IsDown(Key.M)})"));
        Host.Press(Key.M);
        Host.TapAt(new(0, 0));
        Host.Step();

        Assert.Equal(new[] { "Posted(M down: True)", "Button.Click", "P.Start", "P.Update" }, Probe.Journal);
    }

    [Fact]
    public void WorkPostedDuringTheDrainWaitsForTheNextFrame()
    {
        Engine.Loop.Post(() =>
        {
            ran.Add($"outer@{Engine.Time.FrameCount}");
            // Posted while the queue is being drained, so it must wait for frame 2; otherwise work
            // that reposts itself could hold a frame forever.
            Engine.Loop.Post(() => ran.Add($"inner@{Engine.Time.FrameCount}"));
        });
        Engine.Loop.Post(() => ran.Add($"second@{Engine.Time.FrameCount}"));

        Host.Step();
        Assert.Equal(new[] { "outer@1", "second@1" }, ran);
        Host.Step();
        Assert.Equal(new[] { "outer@1", "second@1", "inner@2" }, ran);
    }

    [Fact]
    public void WorkPostedFromUpdateRunsAtTheStartOfTheNextFrame()
    {
        var p = new SceneObject("P").AddComponent<Probe>();
        p.OnUpdate = _ =>
        {
            if (Engine.Time.FrameCount == 1) Engine.Loop.Post(() => Probe.Journal.Add("Posted"));
        };
        Host.Step(2);

        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "P.Start", "P.Update", "Posted", "P.Update" }, Probe.Journal);
    }

    [Fact]
    public void AnItemThatThrowsIsLoggedAndTheRestRun()
    {
        Engine.Loop.Post(() => ran.Add("a"));
        Engine.Loop.Post(() => throw new InvalidOperationException("broken item"));
        Engine.Loop.Post(() => ran.Add("c"));
        var p = new SceneObject("P").AddComponent<Probe>();

        Host.Step();

        Assert.Equal(new[] { "a", "c" }, ran);
        Assert.Contains("P.Update", Probe.Journal);
        Assert.Single(LogLines.Lines, l => l.StartsWith("posted work failed", StringComparison.Ordinal) && l.Contains("broken item"));
        // The failed item is not tried again, and the items around it do not run twice.
        Host.Step();
        Assert.Equal(new[] { "a", "c" }, ran);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsAllRunsOnTheFrameThreadInEachThreadsOrder()
    {
        const int threads = 4, each = 500;
        var frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int N)>();
        bool offThread = false;
        // Holds the workers back until all have been started, so that their posts overlap.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int n = 0; n < each; n++)
            {
                int tn = t, nn = n;
                Engine.Loop.Post(() =>
                {
                    // Neither the flag nor the list is locked. That is sound as long as the items
                    // run on one thread, which the flag itself checks.
                    offThread |= Environment.CurrentManagedThreadId != frameThread;
                    seen.Add((tn, nn));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        // Frames run while the workers post, so some drains race the posting.
        while (workers.Any(w => w.IsAlive)) Host.Step();
        workers.ForEach(w => w.Join());
        // Picks up what was posted after the last drain in the loop above; the workers have ended,
        // so one frame is enough.
        Host.Step();

        Assert.False(offThread);
        Assert.Equal(threads * each, seen.Count);
        // Order is promised within each thread alone: the 2000 items may interleave, but each
        // thread's numbers must read 0 to 499.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.Thread == t).Select(s => s.N));
    }
}
