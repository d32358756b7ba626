/*
 * Checks keyboard-style focus over a panel of four buttons: the order `ButtonsUnder` lists them
 * in, how `Move` steps through them, and when `Press` clicks. The constructor builds the panel
 * anew for each test, since xUnit creates an instance per test, and each button adds its name to
 * `pressed` when clicked.
 */
using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

public class ButtonFocusTests : EngineTest
{
    private readonly SceneObject panel;
    private readonly List<string> pressed = new();

    public ButtonFocusTests()
    {
        var canvas = NewCanvas();
        panel = Box("Panel", canvas, 800, 800, 0, 0);
        // Laid out out of order on purpose: reading order is top row first, then left to right.
        Add("Cancel", 0, -200);
        // Shares y = 100 with Left, so x decides between them: -150 comes before 150.
        Add("Right", 150, 100);
        Add("Left", -150, 100);
        Add("Top", 0, 300);
        Host.Step();
    }

    private Button Add(string name, float x, float y)
    {
        var b = Box(name, panel, 200, 80, x, y).AddComponent<Button>();
        b.OnClick = () => pressed.Add(name);
        return b;
    }

    private static string[] Names(IEnumerable<Button> buttons) => buttons.Select(b => b.GameObject.Name).ToArray();

    [Fact]
    public void ButtonsComeInReadingOrderAndTheFocusWrapsBothWays()
    {
        var focus = new ButtonFocus();
        Assert.Equal(new[] { "Top", "Left", "Right", "Cancel" }, Names(focus.ButtonsUnder(panel)));

        // Five steps over four buttons show the wrap and leave the focus on Top, from where one
        // step back gives Cancel.
        var forward = Enumerable.Range(0, 5).Select(_ => focus.Move(panel, 1)!.GameObject.Name).ToArray();
        Assert.Equal(new[] { "Top", "Left", "Right", "Cancel", "Top" }, forward);
        Assert.Equal("Cancel", focus.Move(panel, -1)!.GameObject.Name);

        var fresh = new ButtonFocus();
        // With nothing focused yet, a backward move starts at the last button.
        Assert.Equal("Cancel", fresh.Move(panel, -1)!.GameObject.Name);
    }

    [Fact]
    public void HiddenDisabledAndDestroyedButtonsAreSkippedAndNeverPressed()
    {
        var focus = new ButtonFocus();
        var buttons = focus.ButtonsUnder(panel).ToDictionary(b => b.GameObject.Name);
        focus.Set(buttons["Left"]);
        // Disabled only after it took the focus, so `Press` must check the button's state when
        // called, not when it was focused.
        buttons["Left"].Interactable = false;
        Assert.False(focus.Press());
        buttons["Right"].GameObject.SetActive(false);
        SceneObject.Destroy(buttons["Top"].GameObject);
        Host.Step();

        Assert.Equal(new[] { "Cancel" }, Names(focus.ButtonsUnder(panel)));
        // The focus still sits on Left, which is no longer listed; moving on lands on the one
        // button remaining.
        Assert.Equal("Cancel", focus.Move(panel, 1)!.GameObject.Name);
        Assert.True(focus.Press());
        Assert.Equal(new[] { "Cancel" }, pressed);
    }

    [Fact]
    public void AHiddenPanelOffersNothingToFocus()
    {
        var focus = new ButtonFocus();
        panel.SetActive(false);
        // No frame is run after hiding the panel, so the change must count at once.
        Assert.Null(focus.Move(panel, 1));
        Assert.False(focus.Press());
    }
}
