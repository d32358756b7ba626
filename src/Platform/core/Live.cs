using System.Diagnostics.CodeAnalysis;

namespace Platform.Core;

/// <summary>
/// The one test for "is this reference usable": a destroyed object or component counts
/// exactly like a missing one. Equality operators are left alone on purpose.
/// </summary>
public static class Live
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed;

    /// <summary>The reference itself when alive, otherwise null.</summary>
    public static T? OrNone<T>(this T? component) where T : Component => component.IsAlive() ? component : null;
}
