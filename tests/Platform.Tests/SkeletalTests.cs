/*
 * Tests skeletal animation from the JSON text to the drawn sprites. Skel turns JSON into
 * SkeletonData with pictures made in memory. The pose tests apply an animation straight to a
 * Skeleton, the state tests go through AnimationState with its tracks and running time, and the
 * graphic tests let SkeletonGraphic do both inside a scene and read the draw calls recorded by the
 * headless renderer. The file tests cover what SkeletonJson accepts, what it refuses and how it
 * words the refusal. Bones, slots and images are addressed by their index in the file's order, so
 * in OneBone the root is 0 and "b" is 1.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Skeletal;
using Platform.Core;
using Platform.Services;

namespace Platform.Tests;

/// <summary>Skeletons written the way the data files are, with stand-in pictures.</summary>
internal static class Skel
{
    /// <summary>
    /// A path containing "missing" gives null, which lets a test ask for an absent picture without
    /// touching the disk. Otherwise the sprite is named after the file without its extension, so
    /// "dot.png" appears as "dot" in the recorded draw calls.
    /// </summary>
    public static Sprite? Picture(string path) =>
        path.Contains("missing", StringComparison.Ordinal) ? null : new Sprite(Path.GetFileNameWithoutExtension(path), path, 8, 8);

    public static SkeletonData Read(string json) => SkeletonJson.Read("test.json", json, Picture);

    /// <summary>One bone "b" under "root", a slot "s" on it showing "dot", and one animation
    /// "a" of the given timelines on that bone (a JSON fragment).</summary>
    public static SkeletonData OneBone(string boneTimelines, string extraAnimations = "") => Read($$"""
        {
          "images": { "dot": { "path": "dot.png", "width": 10, "height": 10 } },
          "bones": [ { "name": "root" }, { "name": "b", "parent": "root" } ],
          "slots": [ { "name": "s", "bone": "b", "image": "dot" } ],
          "animations": { "a": { "bones": { "b": { {{boneTimelines}} } } } {{extraAnimations}} }
        }
        """);
}

public class SkeletonPoseTests
{
    [Fact]
    public void BonesComposeFromParentToChild()
    {
        var data = Skel.Read("""
            {
              "bones": [
                { "name": "root", "x": 100, "rotation": 90 },
                { "name": "arm", "parent": "root", "x": 50, "scale": [2, 2] },
                { "name": "hand", "parent": "arm", "x": 10 },
                { "name": "thumb", "parent": "hand", "y": 5, "rotation": -90 },
                { "name": "nail", "parent": "thumb", "x": 1 }
              ]
            }
            """);
        // No animation is applied, so the positions below come from the setup pose alone, and they
        // can be read right after construction.
        var skeleton = new Skeleton(data);

        Assert.Equal(new Vector2(100, 0), skeleton.WorldPosition(0), Near);
        // The arm's own scale does not touch its offset from root: (50, 0) turned by 90 degrees is
        // (0, 50), added to (100, 0). The doubling starts with the arm's children.
        Assert.Equal(new Vector2(100, 50), skeleton.WorldPosition(1), Near);   // turned a quarter by root
        Assert.Equal(new Vector2(100, 70), skeleton.WorldPosition(2), Near);   // 10 doubled by arm
        Assert.Equal(new Vector2(90, 70), skeleton.WorldPosition(3), Near);    // 5 up in hand space is left on screen
        Assert.Equal(new Vector2(92, 70), skeleton.WorldPosition(4), Near);    // thumb turns back: x points right, still doubled
    }

    /// <summary>
    /// Four numbers are the two control points of a cubic Bezier as x1, y1, x2, y2. For [0, 1, 0,
    /// 1], time is t^3 and value 1 - (1 - t)^3: at time 0.1, t is about 0.464 and the value 0.846,
    /// hence 84.6. "backOut" passes 100 on its way, so the result must not be clamped to the range
    /// of the keys. "stepped" holds the first value until the second key's exact time.
    /// </summary>
    [Theory]
    // curve, time, expected rotation of a 0 -> 100 key pair over one second (keys at 0 and 1)
    [InlineData("\"linear\"", 0.25f, 25f)]
    [InlineData("\"linear\"", 0.5f, 50f)]
    [InlineData("\"stepped\"", 0.99f, 0f)]
    [InlineData("\"stepped\"", 1f, 100f)]
    [InlineData("\"easeIn\"", 0.5f, 31.5f)]
    [InlineData("\"easeOut\"", 0.5f, 68.5f)]
    [InlineData("\"easeInOut\"", 0.5f, 50f)]
    [InlineData("\"easeInOut\"", 0.25f, 12.9f)]
    [InlineData("[0, 0, 1, 1]", 0.3f, 30f)]
    [InlineData("[0, 1, 0, 1]", 0.1f, 84.6f)]
    [InlineData("\"backOut\"", 0.6f, 109.7f)]
    public void KeysAreInterpolatedAlongTheirCurve(string curve, float time, float expected)
    {
        var data = Skel.OneBone($$"""
            "rotate": [ { "time": 0, "value": 0, "curve": {{curve}} }, { "time": 1, "value": 100 } ]
            """);
        var skeleton = new Skeleton(data);

        data.FindAnimation("a")!.Apply(skeleton, time);

        // The last argument is a tolerance of 0.6 degrees, as the expected values are rounded and
        // a curve is solved approximately. It is a float; an int in its place would mean decimal
        // places, as in the state tests.
        Assert.Equal(expected, skeleton.Bones[1].Rotation, 0.6f);
    }

    [Fact]
    public void ValuesHoldBeforeTheFirstKeyAndAfterTheLast()
    {
        var data = Skel.OneBone("""
            "translate": [ { "time": 0.5, "value": [10, 20] }, { "time": 1, "value": [30, -20] } ]
            """);
        var skeleton = new Skeleton(data);
        var a = data.FindAnimation("a")!;

        a.Apply(skeleton, 0.1f);
        Assert.Equal(new Vector2(10, 20), new Vector2(skeleton.Bones[1].X, skeleton.Bones[1].Y));
        // Halfway between the keys at 0.5 and 1, so both axes are at their midpoints: (10 + 30) /
        // 2 = 20 and (20 - 20) / 2 = 0.
        a.Apply(skeleton, 0.75f);
        Assert.Equal(new Vector2(20, 0), new Vector2(skeleton.Bones[1].X, skeleton.Bones[1].Y));
        a.Apply(skeleton, 5f);
        Assert.Equal(new Vector2(30, -20), new Vector2(skeleton.Bones[1].X, skeleton.Bones[1].Y));
    }

    [Fact]
    public void SlotColourAlphaAndImageFollowTheirKeys()
    {
        var data = Skel.Read("""
            {
              "images": { "a": { "path": "a.png", "width": 4, "height": 4 }, "b": { "path": "b.png", "width": 4, "height": 4 } },
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "root", "image": "a", "color": "#FF0000", "alpha": 0.5 } ],
              "animations": { "fade": { "slots": { "s": {
                "color": [ { "time": 0, "value": "#FF0000" }, { "time": 1, "value": "#0000FF" } ],
                "alpha": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ],
                "image": [ { "time": 0, "value": "a" }, { "time": 0.6, "value": "b" }, { "time": 0.9, "value": null } ]
              } } } }
            }
            """);
        var skeleton = new Skeleton(data);
        // Before an animation is applied, the slot shows the alpha given in its own entry.
        Assert.Equal(0.5f, skeleton.Slots[0].A);
        var fade = data.FindAnimation("fade")!;

        fade.Apply(skeleton, 0.5f);
        // Halfway from red to blue each channel is interpolated by itself, giving half red and
        // half blue. The alpha timeline replaces the slot's setup alpha of 0.5 instead of
        // multiplying it, which would give 0.25.
        Assert.Equal((0.5f, 0f, 0.5f, 0.5f), (skeleton.Slots[0].R, skeleton.Slots[0].G, skeleton.Slots[0].B, skeleton.Slots[0].A));
        Assert.Equal(data.FindImage("a"), skeleton.Slots[0].Image);   // images never blend
        fade.Apply(skeleton, 0.7f);
        Assert.Equal(data.FindImage("b"), skeleton.Slots[0].Image);
        fade.Apply(skeleton, 0.95f);
        // An image key of null empties the slot, and -1 is the index that stands for no image.
        Assert.Equal(-1, skeleton.Slots[0].Image);
    }

    /// <summary>
    /// Handed to Assert.Equal as the comparer, because rotating by sine and cosine does not give
    /// exact whole numbers.
    /// </summary>
    private static readonly Vector2Comparer Near = new();

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Values a small distance apart count as equal and equal values must share a hash code, so
        /// a constant is the one choice that keeps the contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so the skeleton and the state start fresh while the
/// parsed Data is shared by them all. Playing an animation must therefore leave Data unchanged.
/// </summary>
public class AnimationStateTests
{
    /// <summary>
    /// "a" lasts 1 s and turns the bone from 0 to 100 while moving it from x 0 to 10. "spin" lasts
    /// 2 s and only turns it, from 500 to 700. The two rotation ranges do not overlap, so a
    /// rotation tells which animation supplied it.
    /// </summary>
    private static readonly SkeletonData Data = Skel.OneBone("""
        "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 100 } ],
        "translate": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [10, 0] } ]
        """, """
        , "spin": { "bones": { "b": { "rotate": [ { "time": 0, "value": 500 }, { "time": 2, "value": 700 } ] } } }
        """);

    private readonly Skeleton skeleton = new(Data);
    private readonly AnimationState state = new(Data);

    /// <summary>
    /// Advances by a further span, not to an absolute time, so calls add up: 0.5 and then 0.7 stand
    /// at 1.2 s. Update moves the time and Apply writes the pose, so both are needed before the
    /// bone is read; 0 seconds just poses again.
    /// </summary>
    private float RotationAfter(float seconds)
    {
        state.Update(seconds);
        state.Apply(skeleton);
        return skeleton.Bones[1].Rotation;
    }

    [Fact]
    public void ANonLoopingAnimationHoldsItsLastPose()
    {
        state.SetAnimation(0, Data.FindAnimation("a")!, loop: false);

        Assert.Equal(50f, RotationAfter(0.5f), 3);
        // 1.2 s is past the end of the 1 s animation, so the last key's value holds.
        Assert.Equal(100f, RotationAfter(0.7f), 3);
        Assert.Equal(100f, RotationAfter(3f), 3);
        Assert.True(state.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void ALoopingAnimationWraps()
    {
        state.SetAnimation(0, Data.FindAnimation("a")!, loop: true);

        Assert.Equal(75f, RotationAfter(0.75f), 3);
        // 0.75 + 0.5 = 1.25 s wraps to 0.25 s and so to 25. The 2 s added next are two whole
        // rounds, so the value stays.
        Assert.Equal(25f, RotationAfter(0.5f), 3);
        Assert.Equal(25f, RotationAfter(2f), 3);
        // A looping entry does not become complete, even after several rounds.
        Assert.False(state.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void SettingAnAnimationAgainStartsItFromItsBeginning()
    {
        var a = Data.FindAnimation("a")!;
        state.SetAnimation(0, a, loop: false);
        RotationAfter(0.8f);

        state.SetAnimation(0, a, loop: false);
        // Counted from the restart: 0.1 s gives 10, where a state that kept the earlier 0.8 s
        // would give 90.
        Assert.Equal(10f, RotationAfter(0.1f), 3);
    }

    [Fact]
    public void ClearingATrackLeavesItsPropertiesToTheSetupPoseAndTheOtherTracks()
    {
        state.SetAnimation(0, Data.FindAnimation("a")!, loop: false);
        state.SetAnimation(1, Data.FindAnimation("spin")!, loop: false);
        // Both tracks now turn the bone, track 0 at 100 and track 1 at 600, with track 1 on top.
        RotationAfter(1f);

        state.ClearTrack(1);
        Assert.Equal(100f, RotationAfter(0f), 3);
        state.ClearTrack(0);
        // With no track left, rotation and x both return to the setup value 0. The pose must be
        // rebuilt from the setup pose on each Apply, or the bone would keep the 100 and the x of
        // 10 written last.
        Assert.Equal(0f, RotationAfter(0f), 3);
        Assert.Equal(0f, skeleton.Bones[1].X);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void ALaterTrackAppliesOverAnEarlierOne()
    {
        // Track 1 is filled before track 0, so it is the track number and not the order of these
        // calls that decides which one wins.
        state.SetAnimation(1, Data.FindAnimation("spin")!, loop: false);
        state.SetAnimation(0, Data.FindAnimation("a")!, loop: false);

        // Track 1 turns the bone whatever track 0 says; track 0 still moves it, which 1 leaves alone.
        Assert.Equal(550f, RotationAfter(0.5f), 3);
        Assert.Equal(5f, skeleton.Bones[1].X, 3);
    }

    [Fact]
    public void AnAnimationOfAnotherSkeletonIsRefused()
    {
        using var log = Log.Capture();
        // Has the same bones, slot and animation name as Data, so the refusal cannot rest on
        // names; what differs is the SkeletonData the animation comes from.
        var other = Skel.OneBone("\"rotate\": [ { \"time\": 0, \"value\": 1 } ]");

        // A refusal returns null and logs, without throwing, and leaves the track as empty as it
        // was.
        Assert.Null(state.SetAnimation(0, other.FindAnimation("a")!, loop: false));
        Assert.Null(state.GetCurrent(0));
        Assert.Contains(log.Lines, l => l.Contains("cannot play", StringComparison.Ordinal));
    }
}

public class SkeletonGraphicTests : EngineTest
{
    /// <summary>
    /// Four slots, of which two draw nothing in the setup pose: "empty" has no image and "hidden"
    /// has alpha 0. Thus Drawn()[0] is the ring on the root and Drawn()[1] the dot on bone "b", 40
    /// to the right.
    /// </summary>
    private static readonly SkeletonData Data = Skel.Read("""
        {
          "images": { "dot": { "path": "dot.png", "width": 10, "height": 20 }, "ring": { "path": "ring.png", "width": 30, "height": 30 } },
          "bones": [ { "name": "root" }, { "name": "b", "parent": "root", "x": 40 } ],
          "slots": [
            { "name": "back", "bone": "root", "image": "ring" },
            { "name": "front", "bone": "b", "image": "dot", "color": "#FF8000" },
            { "name": "empty", "bone": "b" },
            { "name": "hidden", "bone": "b", "image": "dot", "alpha": 0 }
          ],
          "animations": {
            "move": { "bones": { "b": { "translate": [ { "time": 0, "value": [0, 0] }, { "time": 1, "value": [0, 60] } ] } } },
            "fade": { "slots": { "front": { "alpha": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } } }
          }
        }
        """);

    private readonly SceneObject parent;
    private readonly SkeletonGraphic graphic;

    public SkeletonGraphicTests()
    {
        var canvas = NewCanvas();
        parent = Box("Panel", canvas, 200, 200, 100, 50);
        var obj = Box("Graphic", parent);
        graphic = obj.AddComponent<SkeletonGraphic>();
        // The tests that set an animation do so before their first frame, so AnimationState has to
        // exist as soon as Data is assigned.
        graphic.Data = Data;
    }

    /// <summary>
    /// Keeps only the calls made for this graphic's object. The renderer's list covers the latest
    /// frame alone, which is why the tests call this again after each step.
    /// </summary>
    private List<RecordingRenderer.DrawCall> Drawn() => Host.Renderer!.Calls.Where(c => c.Owner == graphic.GameObject).ToList();

    [Fact]
    public void SlotsDrawInOrderAtTheirBonesInsideTheParent()
    {
        Host.Step();

        var drawn = Drawn();
        Assert.Equal(new[] { "ring", "dot" }, drawn.Select(d => d.Sprite));
        // The graphic sits at the panel's centre, (100, 50), and so does the root bone; bone "b"
        // adds its 40 units to x.
        Assert.Equal(new Vector2(100, 50), drawn[0].Centre);
        Assert.Equal(new Vector2(140, 50), drawn[1].Centre);
        Assert.Equal(new Color(255, 128, 0), drawn[1].Color);

        parent.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        Host.Step();
        // The parent's scale also shrinks distances between bones: 100 + 40 * 0.5 = 120.
        Assert.Equal(new Vector2(120, 50), Drawn()[1].Centre);

        parent.SetActive(false);
        Host.Step();
        Assert.Empty(Drawn());
    }

    [Fact]
    public void SwitchedOffItDrawsNothingWhileItsAnimationGoesOn()
    {
        graphic.AnimationState!.SetAnimation(0, Data.FindAnimation("move")!, loop: false);
        graphic.DrawingEnabled = false;
        // 30 frames of 1/60 s bring the animation to 0.5 s although nothing is drawn.
        Host.Step(30);
        Assert.Empty(Drawn());

        graphic.DrawingEnabled = true;
        Host.Step();
        // The 31st frame puts the bone at 60 * 31 / 60 = 31 units up. The comparer allows less
        // than one frame's movement, so an animation that had paused while switched off would
        // fail.
        Assert.Equal(new Vector2(140, 50 + 31), Drawn()[1].Centre, new CentreComparer());
    }

    [Fact]
    public void AnAnimationSetBetweenFramesShowsItsFirstPoseAtOnce()
    {
        Host.Step();
        graphic.AnimationState!.SetAnimation(0, Data.FindAnimation("fade")!, loop: false);
        graphic.AnimationState.Update(0.5f);
        // Drawn without an Update in between: the pose is taken by the draw itself.
        Host.Renderer!.BeginFrame();
        SceneDrawer.Draw(Host.Renderer);
        // Halfway through the fade alpha is 0.5, and 0.5 * 255 = 127.5, so the tolerance of 1
        // accepts either rounding.
        Assert.Equal(128, Drawn()[1].Color.A, 1f);
    }

    [Fact]
    public void AFadedSlotIsNotDrawnAndTheObjectsAlphaMultipliesTheSlots()
    {
        graphic.AnimationState!.SetAnimation(0, Data.FindAnimation("fade")!, loop: false);
        graphic.GameObject.Transform.AnimAlpha = 0.5f;
        Host.Step(30);
        // Slot alpha 0.5 after 30 frames times the object's 0.5 is 0.25, and 0.25 * 255 is about
        // 64.
        Assert.Equal(64, Drawn()[1].Color.A, 1f);

        // 70 frames in all are past the 1 s fade, so the slot's alpha stays at 0 and its draw call
        // is left out altogether.
        Host.Step(40);
        Assert.Equal(new[] { "ring" }, Drawn().Select(d => d.Sprite));
    }

    private sealed class CentreComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.6f;
        public int GetHashCode(Vector2 v) => 0;
    }
}

/// <summary>
/// TryRead has two outcomes, and the tests check both halves: data with a null message, or null
/// data with a one-line message that opens with the file's name.
/// </summary>
public class SkeletonFileTests
{
    private const string Good = """
        {
          "images": { "dot": { "path": "dot.png", "width": 10, "height": 10 } },
          "bones": [ { "name": "root" }, { "name": "b", "parent": "root" } ],
          "slots": [ { "name": "s", "bone": "b", "image": "dot" } ],
          "animations": { "a": {
            "bones": { "b": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 9 } ] } },
            "slots": { "s": { "alpha": [ { "time": 0, "value": 1 } ] } } } }
        }
        """;

    /// <summary>
    /// Each case stops at one problem. A parent is looked for only among the bones listed earlier,
    /// so a bone naming itself and a bone naming a later one are both "unknown parent", and a loop
    /// of parents cannot arise.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ", "not valid JSON")]
    [InlineData("[]", "must hold one object")]
    [InlineData("{ }", "has no \"bones\"")]
    [InlineData("{ \"bones\": [] }", "there are no bones")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\", \"parent\": \"nobody\" } ] }", "unknown parent bone 'nobody'")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" }, { \"name\": \"b\" } ] }", "bone 'b' is listed twice")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\", \"parent\": \"b\" } ] }", "unknown parent bone 'b'")]
    [InlineData("{ \"bones\": [ { \"name\": \"c\", \"parent\": \"d\" }, { \"name\": \"d\" } ] }", "unknown parent bone 'd' (parents come first)")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\", \"x\": \"far\" } ] }", "bones[0] x must be a number")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"c\" } ] }", "slot 's' names unknown bone 'c'")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\", \"image\": \"x\" } ] }", "unknown image 'x'")]
    [InlineData("{ \"images\": { \"x\": { \"path\": \"missing.png\", \"width\": 1, \"height\": 1 } }, \"bones\": [ { \"name\": \"b\" } ] }", "picture missing.png is missing")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"bones\": { \"c\": { } } } } }", "animation 'a' names unknown bone 'c'")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"slots\": { \"s\": { } } } } }", "animation 'a' names unknown slot 's'")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"bones\": { \"b\": { \"rotate\": [ { \"time\": 1, \"value\": 0 }, { \"time\": 0.5, \"value\": 1 } ] } } } } }", "keys are out of order (time 0.5 after 1)")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"bones\": { \"b\": { \"wiggle\": [ ] } } } } }", "unknown timeline 'wiggle'")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"bones\": { \"b\": { \"rotate\": [ { \"time\": 0, \"value\": 0, \"curve\": \"wobbly\" } ] } } } } }", "unknown curve 'wobbly'")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"bones\": { \"b\": { \"scale\": [ { \"time\": 0, \"value\": 2 } ] } } } } }", "value must be two numbers")]
    [InlineData("{ \"bones\": [ { \"name\": \"b\" } ], \"animations\": { \"a\": { \"bones\": { \"b\": { \"rotate\": [ { \"time\": 0 } ] } } } } }", "has no value")]
    public void AMalformedFileIsRefusedNamingTheFileAndTheProblem(string json, string problem)
    {
        var data = SkeletonJson.TryRead("broken.json", json, Skel.Picture, out var message);

        Assert.Null(data);
        Assert.StartsWith("animation file broken.json: ", message);
        Assert.Contains(problem, message);
        Assert.DoesNotContain('\n', message!);
    }

    // Every bone and slot is posed and drawn each frame; a file of 100,000 bones also took 17 s
    // to read while each name was looked for among those before it.
    [Theory]
    [InlineData("bones", SkeletonJson.MaxParts, null)]
    [InlineData("bones", SkeletonJson.MaxParts + 1, "there are 1001 bones, more than the 1000 a file may have")]
    [InlineData("bones", 100_000, "there are 100000 bones, more than the 1000 a file may have")]
    [InlineData("slots", SkeletonJson.MaxParts, null)]
    [InlineData("slots", 100_000, "there are 100000 slots, more than the 1000 a file may have")]
    [InlineData("images", SkeletonJson.MaxParts, null)]
    [InlineData("images", SkeletonJson.MaxParts + 1, "there are more than 1000 images")]
    public void AFileOfTooManyPartsIsRefusedByTheirCount(string part, int count, string? problem)
    {
        var names = Enumerable.Range(0, count).Select(i => $"p{i}").ToArray();
        // Bone i hangs under bone i / 2, which for i of 1 or more is always an earlier one, so
        // parents come first. The tree stays shallow: bone 999 is ten levels below the root. When
        // another part is counted, a single root bone is enough to keep the file valid.
        string bones = part == "bones" ? string.Join(",", names.Select((n, i) => i == 0 ? $"{{\"name\":\"{n}\"}}" : $"{{\"name\":\"{n}\",\"parent\":\"p{i / 2}\"}}")) : "{\"name\":\"root\"}";
        string slots = part == "slots" ? string.Join(",", names.Select(n => $"{{\"name\":\"{n}\",\"bone\":\"root\"}}")) : "";
        string images = part == "images" ? string.Join(",", names.Select(n => $"\"{n}\":{{\"path\":\"{n}.png\",\"width\":1,\"height\":1}}")) : "";
        var json = $"{{\"images\":{{{images}}},\"bones\":[{bones}],\"slots\":[{slots}]}}";

        var data = SkeletonJson.TryRead("many.json", json, Skel.Picture, out var message);

        if (problem is null)
        {
            Assert.Null(message);
            // The last arm stands for images, the remaining kind of part in the cases above.
            Assert.Equal(count, part switch { "bones" => data!.Bones.Count, "slots" => data!.Slots.Count, _ => data!.Images.Count });
            // Names are found by their place, the last as the first.
            Assert.Equal(count - 1, part switch { "bones" => data.FindBone(names[^1]), "slots" => data.FindSlot(names[^1]), _ => data.FindImage(names[^1]) });
        }
        else
        {
            Assert.Null(data);
            // Compared as a whole, so the count in the message matters too: bones and slots report
            // how many there are, images only that there are more than 1000.
            Assert.Equal("animation file many.json: " + problem, message);
        }
    }

    [Theory]
    [InlineData("bones")]
    [InlineData("slots")]
    public void ANameListedTwiceIsFoundAmongManyParts(string part)
    {
        // 999 different names and a second "p0" make exactly MaxParts entries, so the file passes
        // the count limit and the repeated name is what gets refused. The two are as far apart as
        // the list allows.
        var names = Enumerable.Range(0, SkeletonJson.MaxParts - 1).Select(i => $"p{i}").Append("p0");
        string list = string.Join(",", names.Select(n => part == "bones" ? $"{{\"name\":\"{n}\"}}" : $"{{\"name\":\"{n}\",\"bone\":\"root\"}}"));
        var json = part == "bones" ? $"{{\"bones\":[{list}]}}" : $"{{\"bones\":[{{\"name\":\"root\"}}],\"slots\":[{list}]}}";

        SkeletonJson.TryRead("twice.json", json, Skel.Picture, out var message);

        // Dropping the last letter turns "bones" into "bone" and "slots" into "slot", the singular
        // used in the message.
        Assert.Equal($"animation file twice.json: {part[..^1]} 'p0' is listed twice", message);
    }

    // Half a UTF-16 pair escaped ended the game's start with an InvalidOperationException; the
    // reader's own message gave its 0-based place and its path into the document.
    [Theory]
    [InlineData("{ \"bones\": [ { \"\\ud800name\": \"root\" } ] }", "a name or text has half a character pair escaped (such as \\ud800 alone) at line 1, column 16")]
    [InlineData("{ \"bones\": [ { \"name\": \"\\udc00\" } ] }", "a name or text has half a character pair escaped (such as \\ud800 alone) at line 1, column 24")]
    [InlineData("{ \"bones\": [\n { \"name\": \"b\" } ]\n ,, }", "not valid JSON at line 3, column 3: ',' is an invalid start of a property name")]
    [InlineData("{ \"bones\": [ { \"name\": \"é\" } ", "not valid JSON at line 1, column 30: Expected depth to be zero at the end of the JSON payload")]
    public void AFileTheReaderCannotReadIsPlacedByLineAndColumnFromOne(string json, string problem)
    {
        // Columns count characters, not bytes: in the last case "é" takes two bytes in UTF-8, yet
        // the end of the 29 characters is reported as column 30. For a broken escape the column is
        // that of the opening quote of its string, 16 for the property name and 24 for the value.
        var data = SkeletonJson.TryRead("bad.json", json, Skel.Picture, out var message);

        Assert.Null(data);
        Assert.StartsWith("animation file bad.json: " + problem, message, StringComparison.Ordinal);
        // These two words belong to the text that System.Text.Json appends to its own messages,
        // with positions counted from zero; they would contradict the place given here.
        Assert.DoesNotContain("LineNumber", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Path:", message, StringComparison.Ordinal);
    }

    [Fact]
    public void AGoodFileIsRead()
    {
        var data = SkeletonJson.TryRead("good.json", Good, Skel.Picture, out var message);

        Assert.Null(message);
        Assert.NotNull(data);
        Assert.Equal(new[] { "root", "b" }, data.Bones.Select(b => b.Name));
        // The duration is the time of the latest key in the animation, here the second "rotate"
        // key; the alpha timeline ends at 0.
        Assert.Equal(1f, data.FindAnimation("a")!.Duration);
        // The size comes from the width and height in the file, not from the 8 x 8 sprite that
        // Picture returns.
        Assert.Equal(new Vector2(10, 10), data.Images[0].Size);
    }
}
