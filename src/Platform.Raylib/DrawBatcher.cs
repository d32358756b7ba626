using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Platform.Core;

namespace Platform.Backends.Raylib;

/// <summary>
/// Holds a frame's pictures, boxes and upright labels back and hands them to raylib grouped by
/// texture (see <see cref="DrawGrouping"/>): each draw call costs the software renderer several
/// microseconds on the frame thread. Reuses its arrays: a frame allocates nothing.
/// </summary>
internal sealed class DrawBatcher
{
    private enum Kind : byte { Picture, Box, Label }

    // Kept small (a frame copies one per picture): what only a label needs is kept apart.
    private struct Item
    {
        public Kind Kind;
        public int Label;
        public Texture2D Picture;
        public Rectangle Source, Target;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Tint;
    }

    private struct LabelCall
    {
        public Font Font;
        public string? Text;
        public float PixelSize, Spacing;
    }

    private readonly DrawGrouping grouping = new();
    private Item[] items = new Item[256];
    private LabelCall[] labels = new LabelCall[16];
    private int labelCount;

    public void Picture(Texture2D texture, Rectangle source, Rectangle target, Vector2 origin, float rotation, RlColor tint) =>
        Add(texture.Id, PixelBox.Around(target.Position, target.Size, origin, rotation), new Item
        {
            Kind = Kind.Picture,
            Picture = texture,
            Source = source,
            Target = target,
            Origin = origin,
            Rotation = rotation,
            Tint = tint,
        });

    public void Box(Rectangle target, Vector2 origin, float rotation, RlColor color) =>
        Add(GetShapesTexture().Id, PixelBox.Around(target.Position, target.Size, origin, rotation), new Item
        {
            Kind = Kind.Box,
            Target = target,
            Origin = origin,
            Rotation = rotation,
            Tint = color,
        });

    /// <summary>An upright label at <paramref name="at"/>; <paramref name="size"/> is what it measures.</summary>
    public void Label(Font font, string text, Vector2 at, Vector2 size, float pixelSize, float spacing, RlColor tint)
    {
        if (labelCount == labels.Length) Array.Resize(ref labels, labelCount * 2);
        labels[labelCount] = new LabelCall { Font = font, Text = text, PixelSize = pixelSize, Spacing = spacing };
        Add(font.Texture.Id, PixelBox.AroundLabel(at, size, Vector2.Zero, 0f, pixelSize), new Item
        {
            Kind = Kind.Label,
            Label = labelCount++,
            Target = new Rectangle(at, size),
            Tint = tint,
        });
    }

    /// <summary>Hands every waiting draw to raylib and forgets them.</summary>
    public void Flush()
    {
        foreach (int i in grouping.Order())
        {
            ref var it = ref items[i];
            switch (it.Kind)
            {
                case Kind.Picture:
                    DrawTexturePro(it.Picture, it.Source, it.Target, it.Origin, it.Rotation, it.Tint);
                    break;
                case Kind.Box:
                    DrawRectanglePro(it.Target, it.Origin, it.Rotation, it.Tint);
                    break;
                default:
                    ref var label = ref labels[it.Label];
                    DrawTextEx(label.Font, label.Text!, it.Target.Position, label.PixelSize, label.Spacing, it.Tint);
                    label.Text = null;
                    break;
            }
        }
        grouping.Clear();
        labelCount = 0;
    }

    private void Add(uint texture, PixelBox box, in Item item)
    {
        int index = grouping.Add(texture, box);
        if (index == items.Length) Array.Resize(ref items, items.Length * 2);
        items[index] = item;
    }
}
