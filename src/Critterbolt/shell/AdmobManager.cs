using Platform;

namespace Critterbolt;

/// <summary>
/// Keeps one interstitial and one rewarded advert. The advertising layer arrives with its
/// own change; until then nothing is ever loaded, so every show request is dropped, which
/// is exactly what the game does while an advert is still loading.
/// </summary>
public sealed class AdmobManager : Component
{
    public static AdmobManager? Instance;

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

    /// <summary>Shows the interstitial when one is loaded.</summary>
    public void showADS() { }

    /// <summary>Shows the rewarded advert when one is loaded.</summary>
    public void showRewardAds() { }
}
