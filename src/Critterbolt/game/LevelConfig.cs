using Platform;

namespace Critterbolt;

/// <summary>The level table, one live instance for the whole run.</summary>
public sealed class LevelConfig : Component
{
    public static LevelConfig? Instance;

    /// <summary>Row 0 is level 1; the last row also serves every level past the end.</summary>
    public Level[] listLV = Array.Empty<Level>();

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
