using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

/// <summary>A component with nothing to do each frame.</summary>
public sealed class Idle : Component
{
}

/// <summary>The frame walks only what has work: its lists follow components as they come and go,
/// and the semantics stay those of the lifecycle.</summary>
public class FrameWorkTests : EngineTest
{
    [Fact]
    public void OnlyComponentsWithAnUpdateOfTheirOwnAreTickedAndTheListsFollowDestroys()
    {
        var canvas = NewCanvas();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var o = Box("O" + i, canvas);
            o.AddComponent<Probe>();
            o.AddComponent<Image>();
            o.AddComponent<Idle>();
            o.AddComponent<Button>();
            objects.Add(o);
        }
        Host.Step();
        // Canvas, and per object a probe, an image, an idle one and a button (probes and buttons update).
        Assert.Equal((1 + 5 * 4, 0, 5 * 2, 0), Engine.Loop.ListSizes);

        SceneObject.Destroy(objects[1]);
        SceneObject.Destroy(objects[3], 0.05f);
        Host.Step();
        Assert.Equal((1 + 4 * 4, 0, 4 * 2, 0), Engine.Loop.ListSizes);
        Host.Advance(0.1f);
        Assert.Equal((1 + 3 * 4, 0, 3 * 2, 0), Engine.Loop.ListSizes);
        Assert.Equal(3, Engine.Loop.FindAll<Probe>().Count());
        Assert.Equal(new[] { "Start", "Update", "Update", "OnDisable", "OnDestroy" }, Probe.EventsOf("O1").Skip(2));
    }

    // A, B and C are created in that order; A and B inactive at first, activated B first. "tap"
    // activates them in the tap phase of frame 3 (before Start), "update" in C's Update of frame 3.
    [Theory]
    [InlineData("tap", "C@1 A@3 B@3")]
    [InlineData("update", "C@1 A@4 B@4")]
    [InlineData("update, B off again", "C@1 A@4")]
    public void ASetAsideComponentStartsWhenItsObjectBecomesActiveInCreationOrder(string when, string expected)
    {
        var canvas = NewCanvas();
        var a = Box("A", canvas);
        a.SetActive(false);
        a.AddComponent<NotesStart>();
        var b = new SceneObject("B");
        b.SetActive(false);
        b.AddComponent<NotesStart>();
        new SceneObject("C").AddComponent<NotesStart>();
        var driver = new SceneObject("Driver").AddComponent<Probe>();
        void Activate()
        {
            b.SetActive(true);
            a.SetActive(true);
        }
        driver.OnUpdate = _ =>
        {
            if (Engine.Time.FrameCount != 3 || when == "tap") return;
            Activate();
            if (when == "update, B off again") b.SetActive(false);
        };
        var button = Box("Switch", canvas, x: 300).AddComponent<Button>();
        button.OnClick = Activate;

        Host.Step(2);
        if (when == "tap") Host.Tap(button.GameObject);
        Host.Step(3);

        Assert.Equal(expected, string.Join(" ", NotesStart.Log));
        Assert.Equal(0, Engine.Loop.ListSizes.ToStart);
        if (when == "update, B off again")
        {
            b.SetActive(true);
            Host.Step();
            Assert.Equal(expected + " B@6", string.Join(" ", NotesStart.Log));
        }
    }

    private sealed class NotesStart : Component
    {
        public static readonly List<string> Log = new();

        protected override void Start() => Log.Add($"{GameObject.Name}@{Engine.Time.FrameCount}");
    }

    public FrameWorkTests() => NotesStart.Log.Clear();

    [Fact]
    public void EndedAndStoppedSequencesLeaveTheirOwner()
    {
        var owner = new SceneObject("Owner").AddComponent<Probe>();
        static IEnumerator<Wait> Short(float s)
        {
            yield return Wait.For(s);
        }
        for (int i = 0; i < 50; i++) owner.StartSequence(Short(i % 5 * 0.02f));
        var stopped = owner.StartSequence(Short(10f));
        Assert.Equal(51, owner.OwnedSequenceCount);

        Host.Advance(0.2f);
        Assert.Equal(1, owner.OwnedSequenceCount);
        stopped.Stop();
        Assert.Equal(0, owner.OwnedSequenceCount);
        Host.Step();
        Assert.Equal(0, Engine.Loop.ListSizes.Sequences);

        for (int i = 0; i < 3; i++) owner.StartSequence(Short(1f));
        owner.StopAllSequences();
        Assert.Equal(0, owner.OwnedSequenceCount);
        Assert.Equal(0, owner.RunningSequenceCount);
    }
}
