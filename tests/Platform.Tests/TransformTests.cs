/*
 * Checks how an object's place, turn and scale combine with those of its parents, both for layout
 * and for drawing. Most tests build a small tree of SceneObjects, set local values and compare
 * world values worked out by hand; several then write the world position back to test the inverse
 * path. Animation values are kept apart from layout: they enter only through the matrices asked
 * for with animation, which drawing uses. AssertNear absorbs the rounding that turning by sines
 * and cosines leaves.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class TransformTests : EngineTest
{
    // parent position, rotation, scale; child local position; child world position
    [Theory]
    [InlineData(100, 50, 0, 1, 1, 10, 0, 110, 50)]
    [InlineData(100, 50, 90, 1, 1, 10, 0, 100, 60)]
    [InlineData(100, 50, 90, 2, 2, 10, 0, 100, 70)]
    [InlineData(0, 0, 180, 2, 3, 1, 1, -2, -3)]
    [InlineData(-20, 10, -90, 0.5f, 0.5f, 0, 40, 0, 10)]
    public void WorldPositionFollowsRotatedAndScaledParents(float px, float py, float rot, float sx, float sy,
        float lx, float ly, float wx, float wy)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new(px, py);
        parent.Transform.LocalRotation = rot;
        parent.Transform.LocalScale = new(sx, sy);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new(lx, ly);

        // The local position is scaled, then turned, then moved by the parent. With the parent at
        // (100, 50), turned 90 degrees and scaled by 2, (10, 0) becomes (20, 0), then (0, 20),
        // then (100, 70).
        AssertNear(new(wx, wy), child.Transform.Position);

        // Setting a world position has to undo the parent's move, turn and scale to find the local
        // one; the parent itself must stay put.
        child.Transform.Position = new(7, -3);
        AssertNear(new(7, -3), child.Transform.Position);
        AssertNear(new(px, py), parent.Transform.Position);
    }

    [Fact]
    public void PositionsComposeThroughSeveralLevels()
    {
        var top = new SceneObject("Top");
        top.Transform.LocalPosition = new(0, 100);
        top.Transform.LocalRotation = 90;
        var mid = new SceneObject("Mid", top);
        mid.Transform.LocalPosition = new(10, 0);
        mid.Transform.LocalRotation = -90;
        var leaf = new SceneObject("Leaf", mid);
        leaf.Transform.LocalPosition = new(5, 0);

        // The top's quarter turn sends (10, 0) to (0, 10), giving (0, 110). The two turns cancel
        // at mid, so the leaf's (5, 0) is added unturned.
        AssertNear(new(0, 110), mid.Transform.Position);
        AssertNear(new(5, 110), leaf.Transform.Position);
        Assert.Equal(0f, leaf.Transform.Rotation, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(200f)]
    [InlineData(270f)]
    [InlineData(-90f)]
    [InlineData(-135f)]
    [InlineData(360f)]
    [InlineData(725f)]
    public void TheLocalMatrixScalesThenTurnsThenMoves(float degrees)
    {
        var obj = new SceneObject("Turned");
        obj.Transform.LocalPosition = new(12, -7);
        obj.Transform.LocalRotation = degrees;
        obj.Transform.LocalScale = new(2, 0.5f);
        obj.Transform.AnimRotation = 5f;
        obj.Transform.AnimScale = new(1.5f, 1.5f);

        foreach (bool animated in new[] { false, true })
        {
            // The animated turn is added to the object's own and the animated scale multiplied
            // into it. AnimOffset is left alone here, so both passes expect the same translation.
            float turn = degrees + (animated ? 5f : 0f);
            var scale = new Vector2(2, 0.5f) * (animated ? 1.5f : 1f);
            // Matrix3x2 works on row vectors, so the leftmost factor acts first: scale, turn,
            // move. Another order would let the scale or the turn change the translation.
            var expected = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(turn * MathF.PI / 180f) *
                           Matrix3x2.CreateTranslation(12, -7);
            var m = obj.Transform.LocalMatrix(animated);
            foreach (var (e, a) in new[] { (expected.M11, m.M11), (expected.M12, m.M12), (expected.M21, m.M21),
                                           (expected.M22, m.M22), (expected.M31, m.M31), (expected.M32, m.M32) })
                Assert.Equal(e, a, 4);
        }
    }

    [Fact]
    public void ADrawnObjectLandsWhereItsTransformsPutItThroughTurnedScaledAndAnimatedParents()
    {
        var canvas = NewCanvas();
        var top = Box("Top", canvas, 200, 100, 120, -40);
        top.Transform.LocalRotation = 90;
        // The uneven scale above a turned child produces a shear, which no single position, angle
        // and scale can describe. Only multiplying the matrices all the way down gives the right
        // centre.
        top.Transform.LocalScale = new(2, 1.5f);
        var mid = Box("Mid", top, 50, 50, 30, 10);
        mid.Transform.LocalRotation = -35;
        mid.Transform.AnimOffset = new(4, -6);
        mid.Transform.AnimScale = new(1.2f, 1.2f);
        var leaf = Box("Leaf", mid, 20, 10, 8, 3);
        leaf.Transform.AnimRotation = 20;
        leaf.AddComponent<Image>().PlainColor = true;

        Host.Step();

        // Single also demands that the leaf is drawn exactly once in the frame.
        var drawn = Host.Renderer!.Calls.Single(c => c.Owner == leaf);
        // The centre of a 20 x 10 box with its pivot in the middle is its own origin.
        AssertNear(Vector2.Transform(Vector2.Zero, leaf.Transform.WorldMatrix(withAnimation: true)), drawn.Centre);
    }

    // anchor in the parent's 200 x 100 rectangle, child local position, child world position
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0, 0, 0)]
    [InlineData(1f, 1f, 0, 0, 100, 50)]
    [InlineData(0f, 0f, 10, 10, -90, -40)]
    [InlineData(0.5f, 1f, 0, -20, 0, 30)]
    public void LocalPositionIsMeasuredFromTheAnchor(float ax, float ay, float lx, float ly, float wx, float wy)
    {
        var parent = Box("Parent", null, 200, 100);
        var child = Box("Child", parent, 10, 10, lx, ly);
        child.Transform.Anchor = new(ax, ay);

        // The anchor is a fraction of the parent's rectangle, counted from its bottom-left corner.
        // Anchor (0.5, 1) in 200 x 100 lies at (0, 50) from the centre, so a local (0, -20) ends
        // at (0, 30).
        AssertNear(new(wx, wy), child.Transform.Position);
        // Writing back the position it already has must return the same local one, which fails if
        // the setter forgets to subtract the anchor.
        child.Transform.Position = new(wx, wy);
        AssertNear(new(lx, ly), child.Transform.LocalPosition);
    }

    [Fact]
    public void PlacementAgainstTheCanvasWorksWhileTheSceneIsStillBeingBuilt()
    {
        SceneObject? corner = null;
        Engine.Scenes.Build(() =>
        {
            var canvas = NewCanvas();
            corner = Box("Corner", canvas, 80, 120);
            corner.Transform.Anchor = new(0, 1); // the canvas's top-left corner
            // Set inside Build, before any frame has run, so the canvas rectangle must already be
            // known. Its top-left corner is (-540, 960), which makes the local position (40, -60).
            corner.Transform.Position = new(-500, 900);
        });
        AssertNear(new(40, -60), corner!.Transform.LocalPosition);
        AssertNear(new(-500, 900), corner.Transform.Position);
    }

    // The child sits at world (30, 40), turned 10 degrees, scale 2; the new parent is at (100, 0),
    // turned 90 degrees, scale 2.
    [Theory]
    [InlineData(true, 30, 40, 10, 2)]
    [InlineData(false, 20, 60, 100, 4)]
    public void SetParentKeepsTheWorldPlacementOrTheLocalOne(bool keepWorld, float wx, float wy, float worldRot, float worldScale)
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new(100, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new(2, 2);
        var sibling = new SceneObject("Sibling", parent);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new(30, 40);
        child.Transform.LocalRotation = 10;
        child.Transform.LocalScale = new(2, 2);

        // With keepWorld the local values are recalculated. Without it they stay and are read
        // under the new parent: (30, 40) doubles to (60, 80), turns to (-80, 60) and moves to (20,
        // 60), while the turns add up to 100 degrees and the scales multiply to 4.
        child.Transform.SetParent(parent.Transform, keepWorld);

        AssertNear(new(wx, wy), child.Transform.Position);
        Assert.Equal(worldRot, child.Transform.Rotation, 3);
        AssertNear(new(worldScale, worldScale), child.Transform.LossyScale);
        // The new child goes behind the sibling already there, and leaves the scene's list of
        // roots.
        Assert.Equal(1, child.Transform.GetSiblingIndex());
        Assert.Same(sibling.Transform, parent.Transform.GetChild(0));
        Assert.DoesNotContain(child, Engine.Scenes.Active.Roots);

        child.Transform.SetParent(null, keepWorld: true);
        AssertNear(new(wx, wy), child.Transform.Position);
        Assert.Contains(child, Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // The refused call must leave the tree as it was; a loop of parents would have no top at
        // which to end a walk upwards.
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
