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

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<SkeletonImage> images)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Images = images;
    }

    /// <summary>Where the data came from (a file name), for log lines.</summary>
    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<SkeletonImage> Images { get; }
    public IReadOnlyCollection<SkeletalAnimation> Animations => animations.Values;

    public int FindBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    public int FindSlot(string name)
    {
        for (int i = 0; i < Slots.Count; i++) if (Slots[i].Name == name) return i;
        return -1;
    }

    public int FindImage(string name)
    {
        for (int i = 0; i < Images.Count; i++) if (Images[i].Name == name) return i;
        return -1;
    }

    public SkeletalAnimation? FindAnimation(string name) => animations.GetValueOrDefault(name);

    internal void Add(SkeletalAnimation animation) => animations[animation.Name] = animation;
}
