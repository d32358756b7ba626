/*
 * Checks the order in which components get Awake, OnEnable, Start, Update and OnDisable. Probe
 * components write these events to a shared journal, which the tests clear, step the host against
 * and read back by object name. Client and Manager cover the case where one component looks for
 * another: the client is created first, so it can find the manager in Start but not count on it in
 * Awake. Switching and reparenting are written as short step strings that the theories parse.
 */
using Platform.Core;

namespace Platform.Tests;

public sealed class Manager : Component
{
    /// <summary>
    /// Static, so it outlives a test; whoever relies on it being set by a load has to clear it
    /// first.
    /// </summary>
    public static Manager? Instance { get; set; }
    protected override void Awake() => Instance = this;
}

public sealed class Client : Component
{
    public Manager? SeenAtStart { get; private set; }
    /// <summary>
    /// -1 marks an Awake that never ran, which 0 could not, as 0 is also the count of a client that
    /// woke before any probe existed.
    /// </summary>
    public int ProbesSeenAtAwake { get; private set; } = -1;

    protected override void Awake() => ProbesSeenAtAwake = Engine.Loop.FindAll<Probe>().Count();
    protected override void Start() => SeenAtStart = Manager.Instance;
}

public class LifecycleTests : EngineTest
{
    // The client comes first, so it wakes before the manager registers itself.
    private static void BuildScene()
    {
        new SceneObject("First").AddComponent<Client>();
        var a = new SceneObject("A");
        a.AddComponent<Probe>();
        new SceneObject("B", a).AddComponent<Probe>();
        new SceneObject("C").AddComponent<Probe>();
        new SceneObject("M").AddComponent<Manager>();
    }

    [Theory]
    [InlineData("load")]
    [InlineData("load during a frame")]
    [InlineData("build")]
    public void EveryAwakeOfASceneRunsBeforeAnyStart(string how)
    {
        // A manager left by an earlier case would satisfy the NotNull check below without any
        // Awake having run.
        Manager.Instance = null;
        Engine.Scenes.Register(0, "test", BuildScene);
        switch (how)
        {
            case "load": Engine.Scenes.Load(0); break;
            case "build": Engine.Scenes.Build(BuildScene); break;
            default:
                var loader = new SceneObject("Loader").AddComponent<Probe>();
                // Asks for the load from inside an update, while the loop is busy with the frame;
                // by the end of that step the scene must have woken.
                loader.OnUpdate = _ => Engine.Scenes.Load(0);
                Host.Step();
                break;
        }

        var client = Engine.Loop.FindAll<Client>().Single();
        // All three probes, B as a child included, were already there when the first object woke,
        // so objects are built before Awake calls begin.
        Assert.Equal(3, client.ProbesSeenAtAwake);
        Assert.NotNull(Manager.Instance);
        // No scene object may have started before the next step. The loader is exempt, since it
        // starts properly in the frame that loads.
        Assert.DoesNotContain(Probe.Journal, e => e.EndsWith(".Start", StringComparison.Ordinal) && !e.StartsWith("Loader", StringComparison.Ordinal));

        Host.Step();

        Assert.Same(Manager.Instance, client.SeenAtStart);
        // Journal entries begin with the object's name, so the first letter picks out the scene's
        // probes and leaves the loader out.
        var scene = Probe.Journal.Where(e => e[0] is 'A' or 'B' or 'C').ToList();
        int lastAwake = scene.FindLastIndex(e => e.EndsWith(".Awake", StringComparison.Ordinal));
        int firstStart = scene.FindIndex(e => e.EndsWith(".Start", StringComparison.Ordinal));
        Assert.True(lastAwake < firstStart, string.Join(", ", scene));
        foreach (var name in new[] { "A", "B", "C" })
            Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Probe.EventsOf(name));
    }

    // P is the parent of C; the journal of C after its creation.
    [Theory]
    [InlineData("C-", "OnDisable")]
    [InlineData("C- C+", "OnDisable OnEnable")]
    [InlineData("C- C+ C- C+", "OnDisable OnEnable OnDisable OnEnable")]
    [InlineData("P-", "OnDisable")]
    [InlineData("P- P+", "OnDisable OnEnable")]
    [InlineData("C- P- P+", "OnDisable")]
    [InlineData("P- C- C+ P+", "OnDisable OnEnable")]
    [InlineData("C+ P+", "")]
    public void EnableAndDisableFollowActiveInHierarchy(string actions, string expected)
    {
        var p = new SceneObject("P");
        p.AddComponent<Probe>();
        var c = new SceneObject("C", p);
        c.AddComponent<Probe>();
        // Drops the events of creation, so the expected text holds only what the switches cause.
        Probe.Journal.Clear();

        // A step is an object's letter and a sign: "C-" switches C off, "P+" switches P on.
        foreach (var a in actions.Split(' '))
            (a[0] == 'P' ? p : c).SetActive(a[1] == '+');

        // Events come when C's state in the hierarchy flips, not at each switch. In "P- C- C+ P+"
        // C's own two switches change nothing while P is off, so one OnDisable and one OnEnable
        // remain.
        Assert.Equal(expected, string.Join(" ", Probe.EventsOf("C")));
    }

    // G holds P, P holds C (which updates); X is a switched-off root. A frame runs after every
    // step, so what C was asked the frame before is known when the next step changes it.
    [Theory]
    [InlineData("", true)]
    [InlineData("G-", false)]
    [InlineData("G- G+", true)]
    [InlineData("C>X", false)]
    [InlineData("C>X C>root", true)]
    [InlineData("C>X X+", true)]
    [InlineData("P>X", false)]
    [InlineData("P>X P>G", true)]
    [InlineData("P- C>G", true)]
    public void ActiveInHierarchyFollowsSwitchesAndMovesAnywhereAbove(string steps, bool active)
    {
        var g = new SceneObject("G");
        var p = new SceneObject("P", g);
        var c = new SceneObject("C", p);
        c.AddComponent<Probe>();
        var x = new SceneObject("X");
        x.SetActive(false);
        var byName = new Dictionary<char, SceneObject> { ['G'] = g, ['P'] = p, ['C'] = c, ['X'] = x };
        Host.Step();

        // Dropping empty entries makes "" a run of no steps; the journal then still holds the
        // first frame, whose Update is what that case looks for.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var obj = byName[step[0]];
            // "C>X" puts C under X and "C>root" gives it no parent; any other step is a switch as
            // "G-" or "G+".
            if (step[1] == '>') obj.Transform.SetParent(step[2..] == "root" ? null : byName[step[2]].Transform);
            else obj.SetActive(step[1] == '+');
            // Cleared at each step, so the final check sees the last frame's Update and not one
            // from before the change.
            Probe.Journal.Clear();
            Host.Step();
        }

        Assert.Equal(active, c.ActiveInHierarchy);
        // The flag and the loop must agree. In "P- C>G" C leaves the switched-off P for the active
        // G and updates again.
        Assert.Equal(active, Probe.EventsOf("C").Contains("Update"));
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateOfTheFirstActiveFrame()
    {
        var o = new SceneObject("O");
        // Switched off before the component is added: Awake still runs, while OnEnable and Start
        // wait for the first activation.
        o.SetActive(false);
        o.AddComponent<Probe>();
        Host.Step(3);
        Assert.Equal(new[] { "Awake" }, Probe.EventsOf("O"));

        o.SetActive(true);
        Host.Step();
        o.SetActive(false);
        Host.Step();
        // The second activation brings OnEnable again but no second Start.
        o.SetActive(true);
        Host.Step();

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update" }, Probe.EventsOf("O"));
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsOnTheNextFrame()
    {
        var spawner = new SceneObject("Spawner").AddComponent<Probe>();
        spawner.OnUpdate = _ =>
        {
            // Spawns in the first frame only; a second Late would double its events in the
            // journal.
            if (Engine.Time.FrameCount == 1) new SceneObject("Late").AddComponent<Probe>();
        };
        Host.Step();
        // Waking and enabling do not wait for the next frame, but Start and Update do, so an
        // object spawned in mid-frame is not updated in that same frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.EventsOf("Late"));
        Host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Probe.EventsOf("Late"));
    }
}
