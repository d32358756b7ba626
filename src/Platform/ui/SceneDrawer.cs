namespace Platform;

/// <summary>Draws the scene graph depth-first in child order: a later sibling on top. A component
/// draws only once its Start has run, so nothing shows before it is set up.</summary>
public static class SceneDrawer
{
    public static void Draw(IRenderer renderer)
    {
        foreach (var root in Engine.Scenes.AllRoots().ToArray()) Draw(renderer, root, 1f);
    }

    private static void Draw(IRenderer renderer, SceneObject obj, float parentAlpha)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        float alpha = parentAlpha * obj.Transform.AnimAlpha;
        if (alpha <= 0f) return;
        var world = obj.Transform.WorldMatrix(withAnimation: true);
        foreach (var c in obj.Components)
            if (c is IDrawable d && c.Started && !c.IsDestroyed) d.Draw(renderer, world, alpha);
        foreach (var child in obj.Transform.Children.ToArray()) Draw(renderer, child.Owner, alpha);
    }
}
