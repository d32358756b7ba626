using Platform.Services;

namespace Platform.Skeletal;

/// <summary>What one track plays: an animation, whether it loops, and how far it has got.</summary>
public sealed class TrackEntry
{
    internal TrackEntry() { }

    public SkeletalAnimation Animation { get; internal set; } = null!;
    public bool Loop { get; internal set; }
    public int TrackIndex { get; internal set; }

    /// <summary>Seconds of game time since the animation was set; setting it jumps there.</summary>
    public float Time { get; set; }

    /// <summary>The time the pose is taken at: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0f) return 0f;
            return Loop ? Time % d : MathF.Min(Time, d);
        }
    }

    /// <summary>A non-looping animation that has reached its end (it holds its last pose).</summary>
    public bool IsComplete => !Loop && Time >= Animation.Duration;
}

/// <summary>
/// Numbered tracks, each playing one animation or none. The pose is the setup pose with every
/// track applied in order of its number, so a later track's timelines win over an earlier
/// one's for the same property; a cleared track leaves its properties to the others.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> tracks = new();
    // Entries are kept for reuse, so setting animations over and over allocates nothing.
    private readonly List<TrackEntry> spare = new();

    public AnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    /// <summary>Set when the tracks changed since the last pose was taken.</summary>
    public bool Changed { get; internal set; } = true;

    public int TrackCount => tracks.Count;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    /// <summary>Plays <paramref name="animation"/> on a track from its start; null when the
    /// animation belongs to another skeleton (logged, nothing changes).</summary>
    public TrackEntry? SetAnimation(int track, SkeletalAnimation animation, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (animation.Skeleton != Data)
        {
            Log.Write($"animation {animation} cannot play on a skeleton of {Data.Name}");
            return null;
        }
        while (tracks.Count <= track) tracks.Add(null);
        var entry = tracks[track];
        if (entry is null)
        {
            if (spare.Count > 0)
            {
                entry = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else
            {
                entry = new TrackEntry();
            }
            tracks[track] = entry;
        }
        entry.Animation = animation;
        entry.Loop = loop;
        entry.TrackIndex = track;
        entry.Time = 0f;
        Changed = true;
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (track < 0 || track >= tracks.Count || tracks[track] is not { } entry) return;
        tracks[track] = null;
        spare.Add(entry);
        Changed = true;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track on by <paramref name="seconds"/> of game time.</summary>
    public void Update(float seconds)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null) continue;
            entry.Time += seconds;
            Changed = true;
        }
    }

    /// <summary>Poses <paramref name="skeleton"/>: setup pose, then each track in order.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i] is { } entry) entry.Animation.Apply(skeleton, entry.AnimationTime);
        Changed = false;
    }
}
