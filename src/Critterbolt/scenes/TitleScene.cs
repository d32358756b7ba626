using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>Scene 0: the title menu over the meadow, a row of critters, the level Start resumes,
/// and the menu's Start, Rate and More games buttons.</summary>
public static class TitleScene
{
    public const int Index = 0;
    public const string Name = "title";

    /// <summary>Where the Start button sits on the canvas (tools and tests aim at it).</summary>
    public static readonly Vector2 StartPosition = new(0, -380);
    public static readonly Vector2 RatePosition = new(-150, -640);
    public static readonly Vector2 MorePosition = new(150, -640);
    public static readonly Vector2 LevelPosition = new(0, -180);

    /// <summary>The same on the turned canvas, in its right half.</summary>
    public static readonly Vector2 TurnedStartPosition = new(500, -20);
    public static readonly Vector2 TurnedLevelPosition = new(500, 200);

    /// <summary>The rule of the game in one line, under the name.</summary>
    public const string HowToPlay = "Link two matching critters with at most three straight lines";

    // Tile types shown as decoration.
    private static readonly int[] Critters = { 0, 5, 7, 1, 13 };

    public static void Build()
    {
        Managers.Create();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Ui.Turn(canvas, 0, 0, Ui.TurnedCanvas);
        GameScene.Background(canvas);

        // On the turned canvas the name and the critters take the left half, the menu the right.
        var title = Ui.Turn(Ui.Node(canvas, "Title", new Vector2(0, 520), new Vector2(1000, 400)), -440, 230);
        Outlined(title, "Name", "Critterbolt", new Vector2(0, 40), new Vector2(760, 200), 176f, Color.White);
        Outlined(title, "Tagline", HowToPlay, new Vector2(0, -100), new Vector2(960, 70), 44f, Color.FromHex(0xFFFDF0));
        Bolt(title, new Vector2(-440, 50), 16f);
        Bolt(title, new Vector2(440, 50), -16f);

        var rest = canvas.AddComponent<TitleRest>();
        var faces = Content.TileSprites(Critters.Max() + 1);
        var row = Ui.Turn(Ui.Node(canvas, "Critters", new Vector2(0, 110), new Vector2(1000, 240)), -440, -190);
        float middle = (Critters.Length - 1) / 2f;
        for (int i = 0; i < Critters.Length; i++)
        {
            var at = new Vector2((i - middle) * 198f, -20f * MathF.Abs(i - middle));
            var plate = Ui.Image(row, "Critter " + i, Content.Sprite("ui/plate-normal.png"), at, new Vector2(180, 180));
            var face = Ui.Image(plate.GameObject, "Face", faces[Critters[i]], new Vector2(0, 2), new Vector2(144, 144));
            face.PreserveAspect = true;
            if (!PlayerSettings.ReducedMotion) Looping(rest, plate.GameObject, Bob(2.4f, 14f, 4f, i * 0.21f));
        }

        var menu = canvas.AddComponent<MenuManager>();
        Outlined(canvas, "Level", LevelLine(), LevelPosition, new Vector2(900, 90), 64f, Color.White, TurnedLevelPosition);
        var start = Ui.Button(canvas, "Start", "Start", StartPosition, new Vector2(560, 210), Ui.Orange, menu.tapStart, 104f);
        Ui.Turn(start.GameObject, TurnedStartPosition.X, TurnedStartPosition.Y);
        // The picture's lower lip takes the bottom tenth: the label sits on the face above it.
        start.Transform.GetChild(0).LocalPosition = new Vector2(0, 10);
        if (!PlayerSettings.ReducedMotion) Looping(rest, start.GameObject, Pulse(1.6f, 0.04f));
        Ui.Turn(Ui.Button(canvas, "Rate", "Rate", RatePosition, new Vector2(270, 120), Ui.Teal, menu.tapRate, 54f).GameObject,
                TurnedStartPosition.X - 150, TurnedStartPosition.Y - 260);
        Ui.Turn(Ui.Button(canvas, "More", "More games", MorePosition, new Vector2(270, 120), Ui.Purple, menu.tapMore, 46f).GameObject,
                TurnedStartPosition.X + 150, TurnedStartPosition.Y - 260);

        var keys = canvas.AddComponent<MenuKeys>();
        keys.Menu = menu;
        keys.Ring = Ui.Image(canvas, "FocusRing", Content.Sprite("ui/focus.png"), Vector2.Zero, new Vector2(600, 250));
        keys.Ring.GameObject.SetActive(false);

        TextOutline.Label(canvas, "Version", "v" + GameIdentity.Version, new Vector2(0, -900), new Vector2(600, 50), 34f,
                          Color.White.WithAlpha(0.75f), new Vector2(TurnedStartPosition.X, -500));
    }

    /// <summary>The level Start resumes and, once any is won, how many levels are and the stars
    /// they earned (each level's best).</summary>
    public static string LevelLine()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int won = PlayerRecords.LevelsWon();
        var line = "Level " + LevelToResume().ToString(inv);
        if (won == 0) return line;
        int stars = PlayerRecords.StarsWon();
        return line + " \u2013 " + won.ToString(inv) + " won, " + stars.ToString(inv) + (stars == 1 ? " star" : " stars");
    }

    /// <summary>The level the game scene will start, as stored; the store is only read.</summary>
    public static int LevelToResume() => Math.Max(1, Engine.Prefs.GetInt(GameController.CLASSIC_KEY_LV, 1));

    // A label in a dark ring, so it reads on the light sky.
    private static void Outlined(SceneObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, Color color,
                                 Vector2? turned = null) =>
        TextOutline.Label(parent, name, value, at, size, fontSize, color, turned);

    private static void Bolt(SceneObject parent, Vector2 at, float tilt)
    {
        var img = Ui.Image(parent, "Bolt", Content.Sprite("ui/bolt.png"), at, new Vector2(46, 121));
        img.Transform.LocalRotation = tilt;
    }

    // Plays while the title is used; settles with the rest of it (see TitleRest).
    private static void Looping(TitleRest rest, SceneObject obj, AnimationClip clip)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Idle = clip;
        rest.Animators.Add(animator);
    }

    // A looping drift up and down with a slight tilt; phase (0..1) keeps neighbours out of step.
    private static AnimationClip Bob(float period, float height, float tilt, float phase)
    {
        const int steps = 12;
        var keys = new AnimKey[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = 2f * MathF.PI * (i / (float)steps + phase);
            keys[i] = new AnimKey(period * i / steps, Rotation: tilt * MathF.Sin(a), OffsetY: height * MathF.Sin(a));
        }
        return new AnimationClip("Bob", true, keys);
    }

    // A looping gentle swell, for the button that asks to be pressed.
    private static AnimationClip Pulse(float period, float amount)
    {
        const int steps = 12;
        var keys = new AnimKey[steps + 1];
        for (int i = 0; i <= steps; i++)
            keys[i] = new AnimKey(period * i / steps, Scale: 1f + amount * 0.5f * (1f - MathF.Cos(2f * MathF.PI * i / steps)));
        return new AnimationClip("Pulse", true, keys);
    }
}
