using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Platform.Ads;

/// <summary>
/// The house advert a shown advert puts over the whole window: one of the cards of
/// <see cref="AdSettings.HouseAdverts"/> in turn (a picture, a title, two lines and a button
/// that opens the card's link), an "Ad" mark and a close button. A rewarded one counts down
/// <see cref="AdSettings.RewardSeconds"/>, pays out, and says so; closing it before then pays
/// nothing. Runs on unscaled time: it is what still runs while it holds the loop.
/// </summary>
public sealed class HouseAdvertView : Component
{
    public static readonly Vector2 ClosePosition = new(400, 850);
    public static readonly Vector2 ActionPosition = new(0, -470);

    /// <summary>The same on the turned canvas.</summary>
    public static readonly Vector2 TurnedClosePosition = new(820, 470);
    public static readonly Vector2 TurnedActionPosition = new(520, -60);

    private static readonly Color Backdrop = Color.FromHex(0x243B55);
    private static readonly Color Ink = Color.FromHex(0x2E2A3A);
    private static readonly Color Accent = Color.FromHex(0xFFB321);
    private static readonly Color Go = Color.FromHex(0x2FA84F);
    private static readonly Color CloseGrey = Color.FromHex(0x5C6B80);

    private static int nextCard;

    private Advert advert = null!;
    private AdSettings settings = null!;
    private float shownFor;
    private bool paid;

    /// <summary>The countdown line of a rewarded advert (null for an interstitial).</summary>
    public Text? Countdown { get; private set; }

    /// <summary>The close button.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The card's own button.</summary>
    public Button ActionButton { get; private set; } = null!;

    public HouseAdvert? Card { get; private set; }

    /// <summary>Seconds of the countdown still to run (0 once paid out or for an interstitial).</summary>
    public float SecondsLeft => advert.Rewarded && !paid ? MathF.Max(0f, settings.RewardSeconds - shownFor) : 0f;

    internal static HouseAdvertView Open(Advert advert, AdSettings settings)
    {
        HouseAdvertView view = null!;
        Engine.Scenes.Build(() => view = Build(advert, settings));
        return view;
    }

    private static HouseAdvertView Build(Advert advert, AdSettings settings)
    {
        var root = new SceneObject("Advert");
        root.AddComponent<Canvas>();
        Turn(root, Vector2.Zero, new Vector2(ScreenInfo.ReferenceHeight, ScreenInfo.ReferenceWidth));
        root.DontDestroyOnLoad();
        var view = root.AddComponent<HouseAdvertView>();
        view.advert = advert;
        view.settings = settings;

        var backdrop = Picture(root, "Backdrop", null, Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight), Backdrop);
        backdrop.RaycastTarget = true;
        // On the turned canvas: the card on the left, its button and the countdown on the right.
        Turn(backdrop.GameObject, Vector2.Zero, new Vector2(ScreenInfo.ReferenceHeight, ScreenInfo.ReferenceWidth));
        var mark = Picture(root, "Mark", settings.ButtonSprite, new Vector2(-440, 850), new Vector2(120, 76), Accent);
        Turn(mark.GameObject, new Vector2(-860, 480));
        Label(mark.GameObject, "Label", "Ad", Vector2.Zero, new Vector2(120, 76), 48f, Ink);

        var card = settings.HouseAdverts.Count == 0 ? null : settings.HouseAdverts[nextCard++ % settings.HouseAdverts.Count];
        view.Card = card;
        var face = Picture(root, "Card", settings.CardSprite, new Vector2(0, 40), new Vector2(920, 1240), Color.White).GameObject;
        Turn(face, new Vector2(-300, 0), scale: 0.8f);
        if (card?.Picture is { } picture)
        {
            var img = Picture(face, "Picture", picture, new Vector2(0, 270), new Vector2(520, 520), Color.White);
            img.PreserveAspect = true;
        }
        Label(face, "Title", card?.Title ?? "Advert", new Vector2(0, -100), new Vector2(800, 110), 84f, Ink);
        Label(face, "Line1", card?.Line1 ?? "", new Vector2(0, -200), new Vector2(800, 70), 50f, Ink);
        Label(face, "Line2", card?.Line2 ?? "", new Vector2(0, -270), new Vector2(800, 70), 50f, Ink);

        view.ActionButton = MakeButton(root, "Action", card?.Link is null ? "Nice!" : "Take a look", ActionPosition,
                                       new Vector2(560, 150), Go, settings.ButtonSprite, 60f, view.Act);
        view.CloseButton = MakeButton(root, "Close", "Close", ClosePosition, new Vector2(200, 110), CloseGrey,
                                      settings.ButtonSprite, 50f, view.Close);
        Turn(view.ActionButton.GameObject, TurnedActionPosition);
        Turn(view.CloseButton.GameObject, TurnedClosePosition);
        if (advert.Rewarded)
        {
            view.Countdown = Label(root, "Countdown", CountdownText(settings.RewardSeconds), new Vector2(0, -760),
                                   new Vector2(1000, 90), 60f, Color.White);
            Turn(view.Countdown.GameObject, TurnedActionPosition - new Vector2(0, 200), new Vector2(700, 90));
        }
        view.ShowWhetherActionWorks();
        return view;
    }

    public static string CountdownText(float secondsLeft) =>
        "Reward in " + ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture) + " s";

    public const string PaidText = "Reward earned! Close to carry on";

    protected override void Update()
    {
        shownFor += Engine.Time.UnscaledDeltaTime;
        if (advert.Rewarded && !paid)
        {
            if (shownFor >= settings.RewardSeconds - 1e-4f)
            {
                paid = true;
                advert.Completed();
                Countdown!.Value = PaidText;
                ShowWhetherActionWorks();
            }
            else
            {
                Countdown!.Value = CountdownText(settings.RewardSeconds - shownFor);
            }
        }
        if (settings.AutoCloseSeconds is float auto && shownFor >= auto) Close();

        // A player at the keyboard or a pad must not be stuck behind it: Esc or B is the close
        // button, and Enter, Space or A close it too once that loses no reward.
        var input = Engine.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(PadButton.B)) Close();
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.A)) Dismiss();
    }

    // A card without a link has a button that only closes: while a reward is counted down it
    // does nothing, so it must not look pressable either.
    private void ShowWhetherActionWorks() => ActionButton.Interactable = Card?.Link is not null || !advert.Rewarded || paid;

    // What a press that means "done" does: closes unless a reward is still being counted down.
    private void Dismiss()
    {
        if (!advert.Rewarded || paid) Close();
    }

    private void Close()
    {
        if (ReferenceEquals(AdService.Current.View, this)) AdService.Current.CloseShowing();
    }

    private void Act()
    {
        if (Card?.Link is { } link) Engine.App.OpenLink(link);
        else Dismiss();
    }

    private static void Turn(SceneObject obj, Vector2 at, Vector2? size = null, float scale = 1f) =>
        Turned.On(obj, new TurnedPlace(at, size, scale));

    private static Image Picture(SceneObject parent, string name, Sprite? sprite, Vector2 at, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.Transform.Size = size;
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        // Without a picture (the backdrop, or settings that give none) the colour fills it.
        img.PlainColor = sprite is null;
        img.Color = color;
        return img;
    }

    private static Text Label(SceneObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.Transform.Size = size;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    private static Button MakeButton(SceneObject parent, string name, string label, Vector2 at, Vector2 size, Color color,
                                     Sprite? sprite, float fontSize, Action onClick)
    {
        var img = Picture(parent, name, sprite, at, size, color);
        var button = img.GameObject.AddComponent<Button>();
        button.OnClick = onClick;
        Label(img.GameObject, "Label", label, Vector2.Zero, size, fontSize, Color.White);
        return button;
    }
}
