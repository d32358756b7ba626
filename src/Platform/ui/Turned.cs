using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>Where an object stands on the turned canvas (1920 x 1080): position, and size and
/// scale when they differ. Its place on the portrait canvas is the one it was built with.</summary>
public readonly record struct TurnedPlace(Vector2 Position, Vector2? Size = null, float Scale = 1f);

/// <summary>
/// Moves its object between its portrait place (as built, taken when this first applies) and
/// its <see cref="Place"/> on the turned canvas, whenever the screen turns; an object that was
/// inactive meanwhile takes its place as it is enabled, before it is drawn.
/// </summary>
public sealed class Turned : Component
{
    private TurnedPlace portrait;
    private bool? appliedLandscape;

    public TurnedPlace Place { get; set; }

    /// <summary>Gives <paramref name="obj"/> a place on the turned canvas.</summary>
    public static Turned On(SceneObject obj, TurnedPlace place)
    {
        var turned = obj.AddComponent<Turned>();
        turned.Place = place;
        turned.Apply();
        return turned;
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    /// <summary>Puts the object in its place for the screen as it is now.</summary>
    public void Apply()
    {
        bool landscape = Engine.Screen.Landscape;
        if (appliedLandscape == landscape) return;
        var t = Transform;
        if (appliedLandscape is null) portrait = new TurnedPlace(t.LocalPosition, t.Size, t.LocalScale.X);
        var place = landscape ? Place : portrait;
        t.LocalPosition = place.Position;
        if (place.Size is { } size) t.Size = size;
        t.LocalScale = new Vector2(place.Scale, place.Scale);
        appliedLandscape = landscape;
    }
}
