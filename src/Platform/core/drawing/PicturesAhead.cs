using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Pictures a scene still to come will show, asked for ahead (while the one before it plays),
/// so the backend prepares them off the frame thread and that scene's first frames only draw.
/// Without a backend that draws pictures (headless), asking does nothing.
/// </summary>
public static class PicturesAhead
{
    /// <summary>Set by the backend that draws; takes a picture and the largest size in canvas
    /// units it is drawn at.</summary>
    public static Action<Sprite, Vector2>? Preparer { get; set; }

    /// <summary>Asks for <paramref name="sprite"/> to be made ready for drawing at up to <paramref name="size"/>.</summary>
    public static void Prepare(Sprite sprite, Vector2 size)
    {
        if (sprite.IsValid) Preparer?.Invoke(sprite, size);
    }
}
