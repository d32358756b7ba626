using System.Numerics;

namespace Platform.Skeletal;

/// <summary>
/// One posed copy of a <see cref="SkeletonData"/>: each bone's local placement and world matrix,
/// each slot's colour and image. Timelines write the local values; <see cref="UpdateWorldTransforms"/>
/// composes them parent to child, in the same convention as scene transforms (scale, then
/// rotation counter-clockwise in degrees, then translation; row vectors).
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = new BonePose[data.Bones.Count];
        Slots = new SlotPose[data.Slots.Count];
        SetToSetupPose();
        UpdateWorldTransforms();
    }

    public SkeletonData Data { get; }
    public BonePose[] Bones { get; }
    public SlotPose[] Slots { get; }

    public void SetToSetupPose()
    {
        var bones = Data.Bones;
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = bones[i];
            ref var p = ref Bones[i];
            p.X = b.X;
            p.Y = b.Y;
            p.Rotation = b.Rotation;
            p.ScaleX = b.ScaleX;
            p.ScaleY = b.ScaleY;
        }
        var slots = Data.Slots;
        for (int i = 0; i < Slots.Length; i++)
        {
            var s = slots[i];
            ref var p = ref Slots[i];
            p.R = s.R;
            p.G = s.G;
            p.B = s.B;
            p.A = s.A;
            p.Image = s.Image;
        }
    }

    public void UpdateWorldTransforms()
    {
        var bones = Data.Bones;
        for (int i = 0; i < Bones.Length; i++)
        {
            ref var p = ref Bones[i];
            var local = Matrix3x2.CreateScale(p.ScaleX, p.ScaleY)
                      * Matrix3x2.CreateRotation(p.Rotation * (MathF.PI / 180f))
                      * Matrix3x2.CreateTranslation(p.X, p.Y);
            int parent = bones[i].Parent;
            // Parents are listed first, so theirs is already up to date.
            p.World = parent < 0 ? local : local * Bones[parent].World;
        }
    }

    /// <summary>A bone's origin in skeleton space, after <see cref="UpdateWorldTransforms"/>.</summary>
    public Vector2 WorldPosition(int bone) => Bones[bone].World.Translation;
}

public struct BonePose
{
    public float X, Y, Rotation, ScaleX, ScaleY;
    public Matrix3x2 World;
}

public struct SlotPose
{
    public float R, G, B, A;

    /// <summary>Index into the data's images, or -1 for none.</summary>
    public int Image;
}
