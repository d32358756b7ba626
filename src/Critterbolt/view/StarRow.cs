using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// The win panel's three stars: those the win earned pop in one after another, the others stay
/// dimmed in their places. With reduced motion the earned ones fade in without the bounce.
/// </summary>
public sealed class StarRow : Component
{
    /// <summary>The stars left to right, where the panel's sunburst crowns the card.</summary>
    public static readonly (Vector2 At, float Side)[] Places =
    {
        (new Vector2(-230, 450), 152f), (new Vector2(0, 500), 200f), (new Vector2(230, 450), 152f),
    };

    /// <summary>An earned star's tint (the picture's own gold) and an unearned one's.</summary>
    public static readonly Color Lit = Color.White;
    public static readonly Color Unlit = Color.FromHex(0x4A4560, 210);

    /// <summary>From one earned star's pop to the next, in seconds.</summary>
    public const float Stagger = 0.15f;

    private const string Pop = "Pop";

    public Image[] Images { get; private set; } = Array.Empty<Image>();

    /// <summary>How many the last <see cref="Show"/> lit.</summary>
    public int Earned { get; private set; }

    public static StarRow Build(SceneObject parent)
    {
        var node = Ui.Node(parent, "Stars", Vector2.Zero, Vector2.Zero);
        var row = node.AddComponent<StarRow>();
        var sprite = Content.Sprite("effects/star.png");
        row.Images = Places.Select((p, i) =>
        {
            var img = Ui.Image(node, "Star " + i, sprite, p.At, new Vector2(p.Side, p.Side), Unlit);
            img.PreserveAspect = true;
            img.GameObject.AddComponent<Animator>();
            return img;
        }).ToArray();
        return row;
    }

    /// <summary>Lights the first <paramref name="earned"/> stars and starts their entrance.</summary>
    public void Show(int earned)
    {
        Earned = Math.Clamp(earned, 0, Images.Length);
        for (int i = 0; i < Images.Length; i++)
        {
            var img = Images[i];
            bool lit = i < Earned;
            img.Color = lit ? Lit : Unlit;
            var animator = img.GameObject.GetComponent<Animator>()!;
            if (!lit)
            {
                // An unearned star stands still; a clip of an earlier win stops.
                animator.Add(Pop, new AnimationClip(Pop, false, new AnimKey(0f)));
                animator.SetTrigger(Pop);
                continue;
            }
            animator.Add(Pop, Entrance(0.2f + i * Stagger, PlayerSettings.ReducedMotion, i == 1 ? 12f : -12f));
            animator.SetTrigger(Pop);
        }
    }

    /// <summary>An earned star's entrance after <paramref name="delay"/>: a pop past its size with a
    /// turn that settles, or with reduced motion a plain fade.</summary>
    public static AnimationClip Entrance(float delay, bool reducedMotion, float turn) => reducedMotion
        ? new AnimationClip(Pop, false, new AnimKey(0f, Alpha: 0f), new AnimKey(delay, Alpha: 0f), new AnimKey(delay + 0.3f))
        : new AnimationClip(Pop, false,
            new AnimKey(0f, Scale: 0f, Alpha: 0f), new AnimKey(delay, Scale: 0f, Rotation: turn * 10f, Alpha: 0f),
            new AnimKey(delay + 0.2f, Scale: 1.3f, Rotation: -turn * 0.5f), new AnimKey(delay + 0.32f, Scale: 0.92f),
            new AnimKey(delay + 0.45f));
}
