/*
 * Holds the game's clips and plays them on request. Awake claims the static Instance and reads the
 * stored switch, then Start copies clips and volumes onto the channels, so a clip assigned after
 * Start is not picked up. The play methods test the switch and the mute at the moment of the call,
 * so turning either off later does not silence a channel already playing.
 */
using System.Diagnostics.CodeAnalysis;
using Platform.Core;
using Platform.Services;

namespace Critterbolt;

/// <summary>
/// Music and the sound effects, each on a channel of its own, under one on/off setting.
/// Connects in quick succession climb through three connect sounds.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>
    /// Stored preferences are found under this exact text; changing it would drop a player's choice
    /// back to the default.
    /// </summary>
    public static readonly string KEY_SETTING_SOUND = "KEY_SOUND_SOUNDDD";
    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static SoundManager? Instance;

    public AudioClip? clipBackground;
    public AudioClip? clipClick;
    public AudioClip? clipSellectItem;
    public AudioClip?[] clipConnect2Item = new AudioClip?[3];
    public AudioClip? clipUpdateMatrix;
    public AudioClip? clipGetStart;
    public AudioClip? clipSwapItem;
    public AudioClip? clipWin;
    public AudioClip? clipGameOver;
    public AudioClip? clipReward;

    public bool isEnableSound;

    public AudioChannel audioBackground = new();
    public AudioChannel audioClick = new();
    public AudioChannel audioSellectItem = new();
    public AudioChannel audioUpdateMatrix = new();
    public AudioChannel audioGetStart = new();
    public AudioChannel audioSwap = new();
    public AudioChannel audioReward = new();
    public AudioChannel audioWin = new();
    public AudioChannel audioGameOver = new();
    public AudioChannel[] audioConnect2Item = { new(), new(), new() };

    public int indexConnectItem;
    public float timeConnect;
    public float timeOut = 3f;

    /// <summary>Switched on by --mute: the setting is left as stored, nothing is heard.</summary>
    public static bool Muted { get; set; }

    protected override void Awake()
    {
        // An instance refused the claim leaves before reading the setting, so isEnableSound keeps
        // its default of false.
        if (!SingleInstance.Claim(ref Instance, this)) return;
        // A missing entry counts as 1, so sound starts on; any stored value other than 1 means
        // off.
        isEnableSound = Engine.Prefs.GetInt(KEY_SETTING_SOUND, 1) == 1;
    }

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);

    protected override void Start()
    {
        SetUp(audioBackground, clipBackground, 0.3f);
        SetUp(audioSellectItem, clipSellectItem, 1f);
        SetUp(audioClick, clipClick, 1f);
        // A clip array shorter than three leaves the remaining channels with a null clip, and
        // entries past the third are ignored.
        for (int i = 0; i < 3; i++) SetUp(audioConnect2Item[i], i < clipConnect2Item.Length ? clipConnect2Item[i] : null, 1f);
        SetUp(audioUpdateMatrix, clipUpdateMatrix, 1f);
        SetUp(audioGetStart, clipGetStart, 1f);
        SetUp(audioSwap, clipSwapItem, 1f);
        SetUp(audioWin, clipWin, 1f);
        SetUp(audioGameOver, clipGameOver, 1f);
        SetUp(audioReward, clipReward, 1f);
        indexConnectItem = 0;
        timeConnect = Engine.Time.Time;
    }

    private static void SetUp(AudioChannel channel, AudioClip? clip, float volume)
    {
        channel.Clip = clip;
        channel.Volume = volume;
    }

    private bool On => isEnableSound && !Muted;

    public void playBackGroundSound()
    {
        if (!On) return;
        audioBackground.Loop = true;
        audioBackground.Play();
    }

    /// <summary>
    /// Not gated by the switch, so music already playing can still be stopped after sound is turned
    /// off.
    /// </summary>
    public void stopBackGroundSound() => audioBackground.Stop();

    public void playSoundClick() { if (On) audioClick.Play(); }
    public void playSoundSellectItem() { if (On) audioSellectItem.Play(); }
    public void playSoundUpdateMatrix() { if (On) audioUpdateMatrix.Play(); }
    public void playSoundGetStart() { if (On) audioGetStart.Play(); }
    public void playSoundSwap() { if (On) audioSwap.Play(); }
    public void playWinSound() { if (On) audioWin.Play(); }
    public void playGameOverSound() { if (On) audioGameOver.Play(); }
    public void playRewardSound() { if (On) audioReward.Play(); }

    public void playSoundConnect2Item()
    {
        float now = Engine.Time.Time;
        float elapsed = now - timeConnect;
        Log.Detail("on troi " + elapsed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Gaps of 1 s starting from index 0 give 1, 2, 2, as the last sound repeats; a gap of
        // exactly 3 s falls outside the window and returns to 0.
        indexConnectItem = elapsed < timeOut ? Math.Min(indexConnectItem + 1, 2) : 0;
        // Index and time move on even while sound is off, so a streak continues at the right step
        // when it is switched back on.
        timeConnect = now;
        if (On) audioConnect2Item[indexConnectItem].Play();
    }
}
