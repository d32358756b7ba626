using System.Numerics;
using Platform.Core;

namespace Platform.Skeletal;

/// <summary>
/// Draws a skeleton inside the canvas like any UI object: its bones are placed in the
/// object's own space, so it moves, scales and hides with its parents. The animation state
/// runs on game time while the object is active; drawing can be switched off and on without
/// stopping it.
/// </summary>
public sealed class SkeletonGraphic : Component, IDrawable
{
    private SkeletonData? data;

    /// <summary>The skeleton to show; setting it makes a fresh skeleton and animation state.</summary>
    public SkeletonData? Data
    {
        get => data;
        set
        {
            data = value;
            Skeleton = value is null ? null : new Skeleton(value);
            AnimationState = value is null ? null : new AnimationState(value);
        }
    }

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }

    /// <summary>Whether the graphic draws; time goes on either way.</summary>
    public bool DrawingEnabled { get; set; } = true;

    protected override void Update()
    {
        if (AnimationState is null || Skeleton is null) return;
        AnimationState.Update(Engine.Time.DeltaTime);
        // With no track the pose stays as it was taken.
        if (AnimationState.Changed) Pose();
    }

    /// <summary>Takes the pose of the current tracks now (drawing does so itself when needed).</summary>
    public void Pose()
    {
        if (AnimationState is null || Skeleton is null) return;
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransforms();
    }

    public void Draw(IRenderer renderer, Matrix3x2 world, float alpha)
    {
        if (!DrawingEnabled || Skeleton is not { } skeleton || data is null) return;
        // An animation set after this frame's update is shown from its first pose.
        if (AnimationState!.Changed) Pose();
        var slots = skeleton.Slots;
        var slotData = data.Slots;
        var images = data.Images;
        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Image < 0) continue;
            float a = s.A * alpha;
            if (a <= 0f) continue;
            var image = images[s.Image];
            var tint = new Color(ToByte(s.R), ToByte(s.G), ToByte(s.B), ToByte(a));
            if (tint.A == 0) continue;
            renderer.DrawSprite(image.Sprite, skeleton.Bones[slotData[i].Bone].World * world, image.Size, image.Pivot, tint, 1f, GameObject);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
