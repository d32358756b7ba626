using Platform.Core;
using Platform.UI;

namespace Platform.Tests;

/// <summary>A button that cannot be pressed now looks it: faded with its label, apart from
/// whatever its animator does, and whole again once it can.</summary>
public class DisabledButtonTests : EngineTest
{
    [Fact]
    public void AButtonThatIsNotInteractableIsDrawnFadedWithItsLabelAndComesBackWhole()
    {
        var canvas = NewCanvas();
        var obj = Box("Nice", canvas, 300, 100);
        obj.AddComponent<Image>().PlainColor = true;
        var label = Box("Label", obj).AddComponent<Text>();
        label.Value = "Nice!";
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.OnClick = () => clicks++;
        // An animator on the same object rewrites its own fade every frame; the button's stays.
        obj.AddComponent<Animator>().Idle = new AnimationClip("dim", true, new AnimKey(0f, Alpha: 0.5f), new AnimKey(1f, Alpha: 0.5f));
        Host.Step();
        byte Alpha(SceneObject o) => Host.Renderer!.Calls.Single(c => c.Owner == o).Color.A;
        byte image = Alpha(obj), text = Alpha(label.GameObject);

        button.Interactable = false;
        Host.Step();
        Assert.Equal(image * Button.DisabledAlpha, Alpha(obj), 2f);
        Assert.Equal(text * Button.DisabledAlpha, Alpha(label.GameObject), 2f);
        Host.Tap(obj);
        Host.Step();
        Assert.Equal(0, clicks);

        button.Interactable = true;
        Host.Step();
        Assert.Equal(image, Alpha(obj), 2f);
        Assert.Equal(text, Alpha(label.GameObject), 2f);
        Host.Tap(obj);
        Host.Step();
        Assert.Equal(1, clicks);
    }
}
