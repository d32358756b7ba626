namespace Platform.Core;

/// <summary>
/// The manager rule: the first live component of a kind registers itself and survives scene
/// changes; a later copy removes its own object.
/// </summary>
public static class SingleInstance
{
    /// <summary>Registers <paramref name="self"/> in <paramref name="instance"/>; false (and the
    /// copy's object destroyed) when another live one is registered already.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, self))
        {
            SceneObject.Destroy(self.GameObject);
            return false;
        }
        instance = self;
        self.GameObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Clears the registration when it is this component's.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Component
    {
        if (ReferenceEquals(instance, self)) instance = null;
    }
}
