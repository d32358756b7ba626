using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>One keyframe of an animation clip: offsets applied on top of an object's placement.</summary>
public readonly record struct AnimKey(float Time, float Scale = 1f, float Rotation = 0f, float OffsetX = 0f,
                                      float OffsetY = 0f, float Alpha = 1f);

/// <summary>A short clip as data: keyframes interpolated linearly, optionally looping.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, bool loop, params AnimKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one key", nameof(keys));
        Name = name;
        Loop = loop;
        Keys = SortedByTime(keys);
    }

    // Stable, as OrderBy was: keys at the same time keep their order. A loop rather than LINQ,
    // whose sort over a value type is compiled at run time, before the first frame.
    private static AnimKey[] SortedByTime(AnimKey[] keys)
    {
        var sorted = (AnimKey[])keys.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].Time.CompareTo(key.Time) > 0; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = key;
        }
        return sorted;
    }

    public string Name { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimKey> Keys { get; }
    public float Length => Keys[^1].Time;

    public AnimKey Sample(float t)
    {
        if (Loop && Length > 0) t %= Length;
        if (t <= Keys[0].Time) return Keys[0];
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t <= b.Time)
            {
                var a = Keys[i - 1];
                float u = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
                return new AnimKey(t, Lerp(a.Scale, b.Scale, u), Lerp(a.Rotation, b.Rotation, u),
                    Lerp(a.OffsetX, b.OffsetX, u), Lerp(a.OffsetY, b.OffsetY, u), Lerp(a.Alpha, b.Alpha, u));
            }
        }
        return Keys[^1];
    }

    private static float Lerp(float a, float b, float u) => a + (b - a) * u;
}

/// <summary>
/// Named triggers start clips on this object, each the clip added under its name. The clip
/// moves the object's animation offsets only, never its placement. A trigger on a destroyed
/// object does nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? playing;
    private float clipTime;

    /// <summary>A clip that plays when nothing else does (an idle bob, say).</summary>
    public AnimationClip? Idle { get; set; }

    /// <summary>
    /// How much of <see cref="Idle"/> shows: 1 all of it, 0 none (the object at rest, and the
    /// clip's clock stopped, so it wakes where it settled). Clips started by triggers always
    /// play whole.
    /// </summary>
    public float IdleWeight { get; set; } = 1f;

    public string? CurrentClip => playing?.Name;

    /// <summary>Every trigger received, newest last (tools and tests read it).</summary>
    public IReadOnlyList<string> TriggerHistory => history;

    private readonly List<string> history = new();

    public Animator Add(string trigger, AnimationClip clip)
    {
        clips[trigger] = clip;
        return this;
    }

    public void SetTrigger(string trigger)
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        history.Add(trigger);
        if (!clips.TryGetValue(trigger, out var clip)) return;
        playing = clip;
        clipTime = 0f;
        Apply(clip.Sample(0f));
    }

    protected override void Update()
    {
        var clip = playing ?? Idle;
        if (clip is null) return;
        float weight = playing is null ? Math.Clamp(IdleWeight, 0f, 1f) : 1f;
        if (weight <= 0f)
        {
            Apply(new AnimKey(0f));
            return;
        }
        clipTime += Engine.Time.DeltaTime;
        if (playing is not null && !playing.Loop && clipTime >= playing.Length)
        {
            playing = null;
            clipTime = 0f;
            Apply(new AnimKey(0f));
            return;
        }
        var k = clip.Sample(clipTime);
        Apply(weight >= 1f ? k : new AnimKey(k.Time, 1f + (k.Scale - 1f) * weight, k.Rotation * weight,
                                             k.OffsetX * weight, k.OffsetY * weight, 1f + (k.Alpha - 1f) * weight));
    }

    private void Apply(AnimKey k)
    {
        Transform.AnimScale = new Vector2(k.Scale, k.Scale);
        Transform.AnimRotation = k.Rotation;
        Transform.AnimOffset = new Vector2(k.OffsetX, k.OffsetY);
        Transform.AnimAlpha = k.Alpha;
    }
}
