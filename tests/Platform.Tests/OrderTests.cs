/*
 * Checks that drawing and tapping agree on one order: the scene tree walked depth first, with
 * later siblings on top. The draw tests build overlapping boxes under a canvas, step the host and
 * read the owners of the renderer's calls in sequence. The tap tests queue a tap, step the host
 * and look at which click handlers ran. Changes to the tree are made before the step, because the
 * assertions see what that step produced.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class OrderTests : EngineTest
{
    private readonly SceneObject canvas;
    private readonly Dictionary<string, SceneObject> objects = new();

    public OrderTests() => canvas = NewCanvas();

    /// <summary>
    /// Adds a 200 x 200 box without giving a position, so boxes under the same parent overlap and
    /// only order decides which is on top. The box is also stored by name for later lookup; a
    /// repeated name would replace the earlier entry.
    /// </summary>
    private SceneObject Add(string name, SceneObject parent)
    {
        var o = Box(name, parent, 200, 200);
        objects[name] = o;
        return o;
    }

    // Canvas: A, B (with child B1), C — all images over the same spot.
    [Theory]
    [InlineData("", "A B B1 C")]
    [InlineData("C first", "C A B B1")]
    [InlineData("A last", "B B1 C A")]
    [InlineData("A first", "A B B1 C")]
    [InlineData("B inactive", "A C")]
    [InlineData("B1 inactive", "A B C")]
    [InlineData("B1 under A", "A B1 B C")]
    public void DrawOrderIsDepthFirstChildOrder(string change, string expected)
    {
        foreach (var name in new[] { "A", "B", "C" }) Add(name, canvas).AddComponent<Image>().PlainColor = true;
        // B1 is created after C, yet the unchanged case expects "A B B1 C". Drawing by creation
        // order would give "A B C B1" and fail.
        Add("B1", objects["B"]).AddComponent<Image>().PlainColor = true;

        // The empty change matches no case and leaves the tree as built. "A first" moves A to
        // where it already is, so the order must stay the same. Switching B off must drop B1 as
        // well, since its parent is inactive.
        switch (change)
        {
            case "C first": objects["C"].Transform.SetAsFirstSibling(); break;
            case "A last": objects["A"].Transform.SetAsLastSibling(); break;
            case "A first": objects["A"].Transform.SetAsFirstSibling(); break;
            case "B inactive": objects["B"].SetActive(false); break;
            case "B1 inactive": objects["B1"].SetActive(false); break;
            case "B1 under A": objects["B1"].Transform.SetParent(objects["A"].Transform); break;
        }
        Host.Step();

        Assert.Equal(expected, string.Join(" ", Host.Renderer!.Calls.Select(c => c.Owner.Name)));
    }

    // One object: a backdrop, a component that draws nothing, a label, and a badge added a frame
    // later; then a child. Its own drawing goes in the order its components were added.
    [Fact]
    public void AnObjectsComponentsDrawInTheOrderTheyWereAddedBeforeItsChildren()
    {
        var o = Add("O", canvas);
        Backdrop(o, 10);
        o.AddComponent<Probe>();
        o.AddComponent<Text>().Value = "label";
        Add("Child", o).AddComponent<Text>().Value = "child";
        Host.Step();
        // The second backdrop arrives after a frame has been drawn, so a component list gathered
        // once and kept would miss it. It must land after the label but still before the child.
        Backdrop(o, 20);
        Host.Step(2);

        // Text draws are identified by their text and plain images by their red value, hence 10
        // and 20. Three steps have run by now but each draw is expected once, so the calls must be
        // those of a single frame.
        Assert.Equal("O:10 O:label O:20 Child:child",
                     string.Join(" ", Host.Renderer!.Calls.Select(c => $"{c.Owner.Name}:{c.Text ?? c.Color.R.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
    }

    private static void Backdrop(SceneObject o, byte red)
    {
        var image = o.AddComponent<Image>();
        image.PlainColor = true;
        image.Color = new Color(red, 0, 0, 255);
    }

    // Buttons A then B over the same spot; a tap at that spot. "-" means nobody acted.
    [Theory]
    [InlineData("", "B")]
    [InlineData("B first", "A")]
    [InlineData("B inactive", "A")]
    [InlineData("B not interactable", "-")]
    [InlineData("B without handler", "-")]
    [InlineData("B moved away", "A")]
    [InlineData("blocking image on top", "-")]
    [InlineData("decoration on top", "B")]
    [InlineData("image child of B", "B")]
    [InlineData("B not interactable inside button P", "-")]
    [InlineData("parent inactive", "-")]
    public void TheTopmostHitTakesTheTap(string arrangement, string expected)
    {
        // An extra parent is used just for the inactive case, so that switching it off takes both
        // buttons away while the canvas stays active.
        var holder = arrangement == "parent inactive" ? Add("Holder", canvas) : canvas;
        var clicked = new List<string>();
        Button MakeButton(string name, SceneObject parent)
        {
            var b = Add(name, parent).AddComponent<Button>();
            b.OnClick = () => clicked.Add(name);
            return b;
        }
        MakeButton("A", holder);
        var parentOfB = holder;
        // P is added after A and so lies over it, with B on top as P's child. The expected "-"
        // means a disabled B passes the tap neither up to P nor down to A.
        if (arrangement == "B not interactable inside button P") parentOfB = MakeButton("P", holder).GameObject;
        var b = MakeButton("B", parentOfB);

        // A button that is disabled or has no handler still takes the tap, so A stays silent. An
        // image blocks when RaycastTarget is set, but one left at its default lets the tap through
        // to B. A blocking image inside B hands the tap to B, its parent.
        switch (arrangement)
        {
            case "B first": b.Transform.SetAsFirstSibling(); break;
            case "B inactive": b.GameObject.SetActive(false); break;
            case "B not interactable":
            case "B not interactable inside button P": b.Interactable = false; break;
            case "B without handler": b.OnClick = null; break;
            case "B moved away": b.Transform.LocalPosition = new(400, 0); break;
            case "blocking image on top": Add("Panel", canvas).AddComponent<Image>().RaycastTarget = true; break;
            case "decoration on top": Add("Glow", canvas).AddComponent<Image>(); break;
            case "image child of B": Add("Icon", b.GameObject).AddComponent<Image>().RaycastTarget = true; break;
            case "parent inactive": holder.SetActive(false); break;
        }
        Host.TapAt(new(10, -20));
        Host.Step();

        // Names are joined in click order, so a tap that reached both buttons would read "B A" or
        // "A B" and fail instead of passing for one of them.
        Assert.Equal(expected, clicked.Count == 0 ? "-" : string.Join(" ", clicked));
    }

    [Fact]
    public void ATapReachesTheObjectWhereItIsDrawnInARotatedScaledParent()
    {
        var panel = Box("Panel", canvas, 10, 10, 300, 0);
        panel.Transform.LocalRotation = 90;
        panel.Transform.LocalScale = new(2, 2);
        int clicks = 0;
        var button = Box("Button", panel, 40, 20, 50, 0).AddComponent<Button>();
        button.OnClick = () => clicks++;

        // Local (50, 0) turned a quarter and doubled: (0, 100) from the panel; 80 x 40 becomes 40 x 80 units.
        Host.TapAt(new(300 + 30, 100));
        Host.Step();
        // The button is centred on (300, 100) and reaches 20 units sideways and 40 up or down. A
        // tap 30 to the side misses, though it would hit if the rotation were ignored, where the
        // half width is 40.
        Assert.Equal(0, clicks);
        // An offset of (15, 35) lies within 20 and 40. It would miss without the rotation, where
        // the half height is 20, and also without the scale, where the halves are 10 and 20.
        Host.TapAt(new(300 + 15, 100 + 35));
        Host.Step();
        Assert.Equal(1, clicks);
        Host.Tap(button.GameObject);
        Host.Step();
        Assert.Equal(2, clicks);
    }
}
