using Platform;

namespace Critterbolt;

/// <summary>Music and sound effects, each on a channel of its own.</summary>
public class SoundManager : Component
{
    public static SoundManager? Instance;

    /// <summary>One switch for music and effects together.</summary>
    public bool isEnableSound = true;

    public AudioChannel? audioSwap;

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void playSoundSwap()
    {
        if (isEnableSound) audioSwap?.Play();
    }
}
