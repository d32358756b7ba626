/*
 * Checks how templates are instantiated and how a scene load decides which objects live on. Each
 * test builds objects directly, from a template or through a registered scene builder, and then
 * reads liveness, placement and the entries in Probe.Journal. Destroying an object, or asking for
 * a load inside an update, takes effect only after the call, so those tests run Host.Step before
 * the checks that depend on it.
 */
using Platform.Core;

namespace Platform.Tests;

public sealed class Counter : Component
{
    public int Value { get; set; }
    public bool AwokeWithChild { get; private set; }
    /// <summary>
    /// The Tile template adds Counter to the root before it creates the child with the Probe, so
    /// this is true only if Awake waits until the whole tree is built.
    /// </summary>
    protected override void Awake() => AwokeWithChild = GetComponentInChildren<Probe>() is not null;
}

/// <summary>Leaves a marker behind when destroyed, as an effect spawner might.</summary>
public sealed class LeavesMarker : Component
{
    /// <summary>
    /// Runs while the object's own scene is being torn down, so the new object shows which scene
    /// receives things created at that moment.
    /// </summary>
    protected override void OnDestroy() => new SceneObject("Marker").AddComponent<Probe>();
}

public class SceneAndTemplateTests : EngineTest
{
    private static readonly Template<Counter> Tile = new("tile", () =>
    {
        var root = new SceneObject("Tile");
        root.Transform.LocalPosition = new(5, 6);
        root.AddComponent<Counter>();
        new SceneObject("TileChild", root).AddComponent<Probe>();
        return root;
    });

    [Fact]
    public void InstantiateGivesIndependentLiveCopiesWhoseAwakesHaveRun()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new(100, 0);

        var first = SceneObject.Instantiate(Tile, parent.Transform);
        Assert.True(first.AwokeWithChild);
        // Read before the second copy is made, since that copy's child would add entries of its
        // own.
        Assert.Equal(new[] { "TileChild.Awake", "TileChild.OnEnable" }, Probe.Journal);
        var second = SceneObject.Instantiate(Tile);

        first.Value = 7;
        first.Transform.LocalPosition = new(1, 1);
        // Destruction is deferred: without the step below, the child would still read as alive.
        SceneObject.Destroy(first.GameObject);
        Host.Step();

        Assert.NotSame(first.GameObject, second.GameObject);
        Assert.Equal(0, second.Value);
        Assert.Equal(new(5, 6), second.Transform.LocalPosition);
        Assert.True(second.IsAlive());
        Assert.True(second.GetComponentInChildren<Probe>().IsAlive());
        Assert.False(first.GetComponentInChildren<Probe>().IsAlive());
        Assert.Null(second.Transform.Parent);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void AnInstanceUnderAParentKeepsItsLocalPlacement()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new(100, 0);
        var tile = SceneObject.Instantiate(Tile, parent.Transform);
        Assert.Same(parent.Transform, tile.Transform.Parent);
        // The parent's (100, 0) plus the template's local (5, 6); a copy that kept its world
        // position would read (5, 6).
        Assert.Equal(new(105, 6), tile.Transform.Position);
    }

    [Fact]
    public void LoadingASceneDestroysItsObjectsButNotThoseMarkedToSurvive()
    {
        SceneObject? keep = null, keepChild = null, drop = null;
        Engine.Scenes.Register(0, "first", () =>
        {
            keep = new SceneObject("Keep");
            keep.AddComponent<Probe>();
            keepChild = new SceneObject("KeepChild", keep);
            keep.DontDestroyOnLoad();
            drop = new SceneObject("Drop");
            drop.AddComponent<Probe>();
        });
        SceneObject? arrived = null;
        Engine.Scenes.Register(1, "second", () => arrived = new SceneObject("Arrived"));
        Engine.Scenes.Load(0);
        // Created once scene 0 has loaded, so it belongs to that scene and goes with it, though it
        // is the object that asks for the next load.
        var loader = new SceneObject("Loader").AddComponent<Probe>();
        bool aliveDuringFrame = false;
        loader.OnUpdate = _ =>
        {
            Engine.Scenes.Load(1);
            aliveDuringFrame = drop.IsAlive();
        };

        Host.Step();

        Assert.True(aliveDuringFrame);
        Assert.Equal(1, Engine.Scenes.ActiveIndex);
        Assert.True(keep.IsAlive());
        Assert.True(keepChild.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.False(loader.IsAlive());
        Assert.True(arrived.IsAlive());
        Assert.DoesNotContain("Keep.OnDestroy", Probe.Journal);
        Assert.Contains("Drop.OnDestroy", Probe.Journal);
        // Only roots are listed, so KeepChild is absent although alive.
        Assert.Equal(new[] { "Arrived", "Keep" }, Engine.Scenes.AllRoots().Select(r => r.Name));
        Assert.Single(LogLines.Lines, "scene 1 (second) loaded");
    }

    [Fact]
    public void WhatAnOnDestroyCreatesDuringALoadBelongsToTheNewScene()
    {
        Engine.Scenes.Register(0, "first", () => new SceneObject("Old").AddComponent<LeavesMarker>());
        Engine.Scenes.Register(1, "second", () => { });
        Engine.Scenes.Load(0);
        Engine.Scenes.Load(1);

        // The builder of scene 1 makes nothing, so a single root can only come from Old's
        // OnDestroy.
        var marker = Assert.Single(Engine.Scenes.AllRoots());
        Assert.Equal("Marker", marker.Name);
        Engine.Scenes.Register(2, "third", () => { });
        // Shows that the marker is an ordinary member of scene 1: the next load destroys it, where
        // a survivor would live on.
        Engine.Scenes.Load(2);
        Assert.False(marker.IsAlive());
    }
}
