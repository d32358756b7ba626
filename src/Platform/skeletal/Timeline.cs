namespace Platform.Skeletal;

public enum TimelineKind { Rotate, Translate, Scale, Color, Alpha, Image }

/// <summary>
/// Keys for one property of one bone or slot. Bone values are relative to the setup pose
/// (rotation and translation added, scale multiplied); slot colour and alpha replace the
/// setup's; an image key shows that image (-1: none) until the next key. Each key's curve
/// leads to the next key. Before the first key the first key's value holds, after the last
/// the last's.
/// </summary>
public sealed class Timeline
{
    public Timeline(TimelineKind kind, int target, float[] times, float[] values, Curve[] curves)
    {
        int stride = StrideOf(kind);
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key", nameof(times));
        if (values.Length != times.Length * stride || curves.Length != times.Length)
            throw new ArgumentException("one value set and one curve per key", nameof(values));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("keys out of order", nameof(times));
        Kind = kind;
        Target = target;
        Times = times;
        Values = values;
        Curves = curves;
    }

    public TimelineKind Kind { get; }

    /// <summary>The bone or slot index.</summary>
    public int Target { get; }
    public float[] Times { get; }
    public float[] Values { get; }
    public Curve[] Curves { get; }
    public float Duration => Times[^1];

    public static int StrideOf(TimelineKind kind) => kind switch
    {
        TimelineKind.Translate or TimelineKind.Scale => 2,
        TimelineKind.Color => 3,
        _ => 1,
    };

    public void Apply(Skeleton skeleton, float time)
    {
        int stride = StrideOf(Kind);
        int k = KeyAt(time);
        float u = 0f;
        if (k < Times.Length - 1 && time > Times[k])
        {
            float span = Times[k + 1] - Times[k];
            u = span > 0f ? Curves[k].Apply((time - Times[k]) / span) : 1f;
        }
        int a = k * stride;
        int b = k < Times.Length - 1 ? a + stride : a;
        float V(int i) => Values[a + i] + (Values[b + i] - Values[a + i]) * u;

        switch (Kind)
        {
            case TimelineKind.Rotate:
                skeleton.Bones[Target].Rotation = skeleton.Data.Bones[Target].Rotation + V(0);
                break;
            case TimelineKind.Translate:
                {
                    var setup = skeleton.Data.Bones[Target];
                    ref var p = ref skeleton.Bones[Target];
                    p.X = setup.X + V(0);
                    p.Y = setup.Y + V(1);
                    break;
                }
            case TimelineKind.Scale:
                {
                    var setup = skeleton.Data.Bones[Target];
                    ref var p = ref skeleton.Bones[Target];
                    p.ScaleX = setup.ScaleX * V(0);
                    p.ScaleY = setup.ScaleY * V(1);
                    break;
                }
            case TimelineKind.Color:
                {
                    ref var s = ref skeleton.Slots[Target];
                    s.R = Math.Clamp(V(0), 0f, 1f);
                    s.G = Math.Clamp(V(1), 0f, 1f);
                    s.B = Math.Clamp(V(2), 0f, 1f);
                    break;
                }
            case TimelineKind.Alpha:
                skeleton.Slots[Target].A = Math.Clamp(V(0), 0f, 1f);
                break;
            case TimelineKind.Image:
                // Images change at their keys, never in between.
                skeleton.Slots[Target].Image = (int)Values[a];
                break;
        }
    }

    /// <summary>The last key at or before <paramref name="time"/> (0 before the first).</summary>
    private int KeyAt(float time)
    {
        int lo = 0, hi = Times.Length - 1;
        if (time >= Times[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>A named set of timelines for one skeleton data; its length is its last key's time
/// unless the data gives a longer one.</summary>
public sealed class SkeletalAnimation
{
    public SkeletalAnimation(SkeletonData skeleton, string name, IReadOnlyList<Timeline> timelines, float duration = 0f)
    {
        Skeleton = skeleton;
        Name = name;
        Timelines = timelines;
        float last = 0f;
        foreach (var t in timelines) last = MathF.Max(last, t.Duration);
        Duration = MathF.Max(last, duration);
        skeleton.Add(this);
    }

    /// <summary>The data whose bones and slots the timelines name by index.</summary>
    public SkeletonData Skeleton { get; }
    public string Name { get; }
    public IReadOnlyList<Timeline> Timelines { get; }
    public float Duration { get; }

    public void Apply(Skeleton skeleton, float time)
    {
        var timelines = Timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time);
    }

    public override string ToString() => $"{Skeleton.Name}/{Name}";
}
