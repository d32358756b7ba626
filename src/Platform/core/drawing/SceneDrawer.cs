using System.Numerics;

namespace Platform.Core;

/// <summary>Draws the scene graph depth-first in child order: a later sibling on top. A component
/// draws only once its Start has run, so nothing shows before it is set up. The walk goes by
/// index over the engine's own lists: a frame's drawing allocates nothing. Each object's place
/// is its own on top of its parent's, already worked out on the way down.</summary>
public static class SceneDrawer
{
    public static void Draw(IRenderer renderer)
    {
        DrawRoots(renderer, Engine.Scenes.Active.RootList);
        DrawRoots(renderer, Engine.Scenes.Persistent.RootList);
    }

    private static void DrawRoots(IRenderer renderer, List<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) Draw(renderer, roots[i], 1f, Matrix3x2.Identity);
    }

    private static void Draw(IRenderer renderer, SceneObject obj, float parentAlpha, in Matrix3x2 parentWorld)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        float alpha = parentAlpha * obj.Transform.AnimAlpha * obj.Transform.StateAlpha;
        if (alpha <= 0f) return;
        var world = obj.Transform.LocalMatrix(withAnimation: true) * parentWorld;
        foreach (ref readonly var d in obj.Drawers)
            if (d.Component.Started && !d.Component.IsDestroyed) d.Drawable.Draw(renderer, world, alpha);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Draw(renderer, children[i].Owner, alpha, world);
    }
}
