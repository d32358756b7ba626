/*
 * Checks when SceneObject.Destroy takes effect: at the end of the current frame, or once a delay
 * in game time has passed. The tests step the headless host frame by frame, then compare IsAlive,
 * the renderer's calls and the lifecycle events that Probe components write to the shared
 * Probe.Journal. Events are looked up by object name, so names must differ within a test.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class DestroyTests : EngineTest
{
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheObjectIsUsableUntilThen()
    {
        var canvas = NewCanvas();
        var victim = Box("Victim", canvas);
        var probe = victim.AddComponent<Probe>();
        victim.AddComponent<Image>().PlainColor = true;
        // Sits below the victim and is never destroyed by name, so its OnDestroy shows that
        // destruction reaches children.
        var child = new SceneObject("Child", victim).AddComponent<Probe>();
        var killer = new SceneObject("Killer").AddComponent<Probe>();
        bool aliveInFrame = false;
        killer.OnUpdate = _ =>
        {
            // Waits for the second frame, so that the first Step can show the victim being drawn
            // while nothing is wrong with it.
            if (Engine.Time.FrameCount != 2) return;
            SceneObject.Destroy(victim);
            aliveInFrame = victim.IsAlive() && probe.IsAlive() && victim.GetComponent<Probe>() == probe;
        };
        Host.Step();
        Assert.Single(Host.Renderer!.Calls, c => c.Owner == victim);

        Host.Step();

        Assert.True(aliveInFrame);
        Assert.Contains("Victim.Update", Probe.Journal); // its Update of that frame came after the killer's
        Assert.False(victim.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(probe.OrNone());
        Assert.Equal(0, canvas.Transform.ChildCount);
        Assert.DoesNotContain(probe, Engine.Loop.FindAll<Probe>());
        Assert.DoesNotContain(Host.Renderer!.Calls, c => c.Owner == victim);
        // Without Update and Start the journal holds Awake, OnEnable, OnDisable, OnDestroy;
        // Skip(2) drops the first two.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Probe.EventsOf("Victim").Where(e => e != "Update" && e != "Start").Skip(2));
        Assert.Contains("Child.OnDestroy", Probe.Journal);

        int updates = Probe.EventsOf("Victim").Count(e => e == "Update");
        Host.Step(3);
        Assert.Equal(updates, Probe.EventsOf("Victim").Count(e => e == "Update"));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void DestroyAfterADelayWaitsThatMuchGameTime(float delay, int frame)
    {
        var obj = new SceneObject("Delayed");
        obj.AddComponent<Probe>();
        SceneObject.Destroy(obj, delay);

        // At 60 frames a second, 0.1 s is 6 frames: alive after 5, gone after the sixth. A delay
        // of 0 still takes one frame, so there Step(0) leaves the object alive.
        Host.Step(frame - 1);
        Assert.True(obj.IsAlive());
        Host.Step();
        Assert.False(obj.IsAlive());
        Assert.Single(Probe.EventsOf("Delayed"), "OnDestroy");
    }

    [Fact]
    public void AnEndOfFrameDestroyOvertakesAnEarlierDelayedOne()
    {
        var obj = new SceneObject("Twice");
        obj.AddComponent<Probe>();
        SceneObject.Destroy(obj, 5f);
        SceneObject.Destroy(obj);
        Host.Step();
        Assert.False(obj.IsAlive());
        // Runs past the 5 s of the first request, which must not bring a second OnDestroy.
        Host.Advance(6f);
        Assert.Single(Probe.EventsOf("Twice"), "OnDestroy");
    }

    [Fact]
    public void TheNoneTestTreatsMissingAndDestroyedAlike()
    {
        SceneObject? missing = null;
        Probe? none = null;
        var obj = new SceneObject("Gone");
        var probe = obj.AddComponent<Probe>();
        Assert.True(obj.IsAlive());
        SceneObject.Destroy(obj);
        SceneObject.Destroy(missing); // nothing to do, no fault
        Host.Step();
        // IsAlive and OrNone can be called on null, and a destroyed object must give the same
        // answers as null does.
        Assert.Equal(missing.IsAlive(), obj.IsAlive());
        Assert.Equal(none.IsAlive(), probe.IsAlive());
        Assert.Equal(none.OrNone(), probe.OrNone());
    }
}
