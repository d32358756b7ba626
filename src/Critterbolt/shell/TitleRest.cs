using Platform.Core;
using Platform.UI;

namespace Critterbolt;

/// <summary>
/// Left untouched on the title for a while, the bobbing critters and the swelling Start button
/// ease to a stop, so a title nobody is looking at stops being redrawn and costs next to nothing
/// to keep on screen. Any click, key or pad input brings them back at once.
/// </summary>
public sealed class TitleRest : Component
{
    /// <summary>Seconds without input before the title settles.</summary>
    public const float RestAfter = 20f;

    /// <summary>Seconds the settling takes, and the waking.</summary>
    public const float SettleSeconds = 1.2f;
    public const float WakeSeconds = 0.3f;

    /// <summary>The title's looping animations.</summary>
    public readonly List<Animator> Animators = new();

    private float untouched;
    private float awake = 1f;

    /// <summary>Whether everything has come to rest.</summary>
    public bool AtRest => awake <= 0f;

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        untouched = Engine.Input.HasAny ? 0f : untouched + dt;
        awake = untouched >= RestAfter ? MathF.Max(0f, awake - dt / SettleSeconds) : MathF.Min(1f, awake + dt / WakeSeconds);
        // Eased at both ends, so the bob slows into its rest and picks up out of it.
        float weight = awake * awake * (3f - 2f * awake);
        foreach (var a in Animators) a.IdleWeight = weight;
    }
}
