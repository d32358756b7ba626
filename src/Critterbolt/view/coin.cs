using Platform;

namespace Critterbolt;

// The class keeps the lower-case name the game's scene data has always used.
#pragma warning disable CS8981
/// <summary>A coin on a cell of a connection path. It goes with its path, or with the controller.</summary>
public sealed class coin : Component
{
    protected override void Update()
    {
        if (!GameController.Instance.IsAlive()) SceneObject.Destroy(GameObject);
    }

    public void finished() => SceneObject.Destroy(GameObject);
}
#pragma warning restore CS8981
