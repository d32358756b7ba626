using System.Numerics;
using Platform.Core;

namespace Platform.Skeletal;

/// <summary>A bone of the setup pose. Parents come before their children.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A picture a slot can show, drawn over <see cref="Size"/> canvas units around its pivot.</summary>
public sealed record SkeletonImage(string Name, Sprite Sprite, Vector2 Size, Vector2 Pivot);

/// <summary>A slot of the setup pose: an image (or none, -1) on a bone, with a colour and alpha.
/// Slots draw in the order they are listed.</summary>
public sealed record SlotData(string Name, int Bone, int Image, float R, float G, float B, float A);

/// <summary>
/// The shared, read-only part of a skeleton: bones, slots and images in their setup pose, and
/// the animations made for them. Many skeletons (one per graphic) can use one data.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletalAnimation> animations = new(StringComparer.Ordinal);
    // Names to places, so reading a file with many bones, slots and timelines stays linear.
    private readonly Dictionary<string, int> boneAt, slotAt, imageAt;

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<SkeletonImage> images)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Images = images;
        boneAt = Places(bones, b => b.Name);
        slotAt = Places(slots, s => s.Name);
        imageAt = Places(images, i => i.Name);
    }

    // The first of a name wins, as a search from the start would find it.
    private static Dictionary<string, int> Places<T>(IReadOnlyList<T> items, Func<T, string> name)
    {
        var at = new Dictionary<string, int>(items.Count, StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++) at.TryAdd(name(items[i]), i);
        return at;
    }

    /// <summary>Where the data came from (a file name), for log lines.</summary>
    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<SkeletonImage> Images { get; }
    public IReadOnlyCollection<SkeletalAnimation> Animations => animations.Values;

    public int FindBone(string name) => boneAt.GetValueOrDefault(name, -1);

    public int FindSlot(string name) => slotAt.GetValueOrDefault(name, -1);

    public int FindImage(string name) => imageAt.GetValueOrDefault(name, -1);

    public SkeletalAnimation? FindAnimation(string name) => animations.GetValueOrDefault(name);

    internal void Add(SkeletalAnimation animation) => animations[animation.Name] = animation;
}
