using Critterbolt.Tests.Game;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.View;

/// <summary>Every label drawn straight on the background, on the title and over the board, in
/// the default look and in high contrast: ringed by an outline it reads against at 4.5 : 1 or
/// better, computed from the two colours.</summary>
public class BackgroundLabelTests
{
    private const double LeastContrast = 4.5;

    public static TheoryData<string, bool> Scenes => new()
    {
        { "title", false }, { "title", true }, { "game", false }, { "game", true },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryLabelOnTheBackgroundReadsAgainstItsOutline(string scene, bool highContrast)
    {
        Start(scene, highContrast);
        var rings = Engine.Loop.FindAll<TextOutline>().ToArray();
        var labels = Engine.Loop.FindAll<Text>().Where(OnTheBackground).ToArray();
        Assert.NotEmpty(labels);

        var faults = new List<string>();
        foreach (var label in labels)
        {
            var ring = rings.SingleOrDefault(r => ReferenceEquals(r.Of, label));
            if (ring is null)
            {
                faults.Add($"{label.GameObject.Name} \"{label.Value}\" has no outline");
                continue;
            }
            double ratio = Contrast(Over(label.Color, ring.Color), ring.Color);
            if (ratio < LeastContrast) faults.Add($"{label.GameObject.Name} reads at {ratio:0.0} : 1");
            if (ring.Width < TextOutline.LeastWidth) faults.Add($"{label.GameObject.Name}'s outline is {ring.Width} wide");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Theory]
    // Black on white, a colour on itself, the grey that just passes, the panels' ink on a plate.
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0xFFFFFF, 0xFFFFFF, 1.0)]
    [InlineData(0xFFFFFF, 0x767676, 4.54)]
    [InlineData(0x3B2A4A, 0xFAFAF5, 12.4)]
    public void ContrastIsTheRatioOfRelativeLuminances(int a, int b, double ratio) =>
        Assert.Equal(ratio, Contrast(Color.FromHex((uint)a), Color.FromHex((uint)b)), 1);

    private static void Start(string scene, bool highContrast)
    {
        var settings = GameWorld.Settings(highContrast: highContrast);
        if (scene == "game")
        {
            GameWorld.WithBoard("AB/BA", settings: settings).WaitForPlay();
            return;
        }
        Engine.Reset(new SeededRandom(1), PreferenceStore.InMemory());
        GameWorld.ForgetManagers();
        PlayerSettings.Use(settings);
        var host = new HeadlessHost(GameWorld.Frame) { Renderer = null };
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        host.Step();
    }

    /// <summary>Shown, with text, and with no picture (a card, a button, a plate) under it.</summary>
    private static bool OnTheBackground(Text label)
    {
        if (!label.GameObject.ActiveInHierarchy || label.Value.Length == 0) return false;
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Image>() is not null) return false;
        return true;
    }

    /// <summary>A colour with its alpha laid over an opaque one.</summary>
    private static Color Over(Color top, Color under)
    {
        float a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)MathF.Round(t * a + u * (1 - a));
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), 255);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
