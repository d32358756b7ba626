using Critterbolt.Tests.Game;
using Platform.UI;

namespace Critterbolt.Tests.View;

/// <summary>The pause panel's lines on playing without a mouse are read on a small window too,
/// and grow with larger text like every other label.</summary>
public class PauseHelpTests
{
    /// <summary>Capitals at least this tall, in pixels, in the default 540 x 960 window.</summary>
    private const float LeastCapitals = 11f;

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void EachHelpLineIsDrawnAtItsOwnSizeAndReadable(bool pad, bool largerText)
    {
        var w = GameWorld.WithBoard("AB/BA", settings: GameWorld.Settings(largerText: largerText));
        if (pad) w.Host.Pads.Connect(0);
        w.WaitForPlay();
        w.Game.tapSetting();
        w.Step();
        var keys = w.Game.GetComponent<GameKeys>()!;
        var lines = new[] { keys.HelpLine!, keys.HelpLineMore! };
        Assert.Equal(pad ? new[] { GameScene.PadHelp, GameScene.PadHelpMore } : new[] { GameScene.KeyHelp, GameScene.KeyHelpMore },
                     lines.Select(l => l.Value));
        float pixelsPerUnit = 540f / 1080f;
        foreach (var line in lines)
        {
            Assert.True(line.GameObject.ActiveInHierarchy);
            Assert.Equal(line.FontSize * (largerText ? 1.3f : 1f), line.DrawnSize, 3);
            // Not shrunk to its rectangle: drawn at the size asked for.
            float width = FontWidths.Game.Ems(line.Value) * line.DrawnSize;
            Assert.True(width <= line.Transform.Size.X, $"\"{line.Value}\" is {width:0} wide in a {line.Transform.Size.X} wide place");
            Assert.True(line.DrawnSize <= line.Transform.Size.Y, $"\"{line.Value}\" is {line.DrawnSize:0} high in a {line.Transform.Size.Y} high place");
            float capitals = line.DrawnSize * FontWidths.Game.CapHeight * pixelsPerUnit;
            Assert.True(capitals >= LeastCapitals, $"\"{line.Value}\" has {capitals:0.0} px capitals");
        }
        // Both on the card, one under the other, neither over the last button.
        var card = keys.HelpLine!.Transform.Parent!;
        float half = card.Size.Y / 2f;
        var rate = card.Children.Single(c => c.Owner.Name == "Rate");
        float Top(Platform.Core.Transform t) => t.LocalPosition.Y + t.Size.Y / 2f;
        float Bottom(Platform.Core.Transform t) => t.LocalPosition.Y - t.Size.Y / 2f;
        Assert.True(Bottom(rate) >= Top(lines[0].Transform));
        Assert.True(Bottom(lines[0].Transform) >= Top(lines[1].Transform));
        Assert.True(Bottom(lines[1].Transform) >= -half + 40f, "the second line runs into the card's border");
        Assert.Equal(0f, lines[0].Transform.LocalPosition.X);
    }
}
