/*
 * Checks which of three connect sounds the sound manager picks from the time since the last
 * connect, and how the sound setting is read, applied and stored. The timing tests build a
 * Clocked, move it forward with At and call Connect, which reads the chosen channel from the
 * change in play counts. The setting tests start a whole game world instead, and the button test
 * adds a RecordingAudio to see the music voice play and stop. Engine and managers are static, so a
 * Clocked resets them before it creates its sound manager.
 */
using System.Globalization;
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Audio;

/// <summary>The climbing connect sounds on a clock the test moves by hand, and the sound switch.</summary>
public class ConnectSeriesTests
{
    // Frames of a sixteenth of a second keep every time below exact in binary.
    private const float Tick = 1f / 16f;

    /// <summary>
    /// A sound manager alone on a headless host, without a board or a renderer, so that time moves
    /// only when the test steps it.
    /// </summary>
    private sealed class Clocked
    {
        public Clocked()
        {
            // The reset comes first: the static engine and managers would otherwise carry state
            // over from the test before.
            Engine.Reset(prefs: PreferenceStore.InMemory());
            GameWorld.ForgetManagers();
            Sound = new SceneObject("SoundManager").AddComponent<SoundManager>();
            Host = new HeadlessHost(Tick) { Renderer = null };
            // One step lets the new component start; the time read after it is the zero point for
            // the seconds in these tests.
            Host.Step();
            Started = Engine.Time.Time;
        }

        public SoundManager Sound { get; }
        public HeadlessHost Host { get; }
        public float Started { get; }

        /// <summary>Moves the clock to <paramref name="seconds"/> after the sound manager started.</summary>
        public void At(float seconds)
        {
            while (Engine.Time.Time < Started + seconds) Host.Step();
            // Exact equality holds only for multiples of a sixteenth, such as 9.9375 = 159/16. A
            // time already past fails here too, since the clock cannot go back.
            Assert.Equal(Started + seconds, Engine.Time.Time);
        }

        /// <summary>Asks for a connect sound; the channel that was asked to play, or -1 for none.</summary>
        public int Connect()
        {
            // The manager does not report its choice, so the play counts before and after the
            // request reveal it.
            var before = Sound.audioConnect2Item.Select(c => c.PlayCount).ToArray();
            Sound.playSoundConnect2Item();
            var played = Enumerable.Range(0, 3).Where(i => Sound.audioConnect2Item[i].PlayCount != before[i]).ToArray();
            Assert.True(played.Length <= 1, "more than one connect channel played");
            return played.Length == 0 ? -1 : played[0];
        }
    }

    /// <summary>
    /// In the first series the gap of 3 s from the start gives sound 0, the 1 s gaps give 1 and 2,
    /// the half second stays at 2, and the 3.5 s before 9 go back to 0.
    /// </summary>
    [Theory]
    // Seconds after the sound manager started, and the connect sound each request plays.
    [InlineData("3:0 4:1 5:2 5.5:2 9:0", "a streak climbs, holds on the third and starts again after a pause")]
    [InlineData("1:1 2:2", "the start counts as the connect before the first")]
    [InlineData("3:0", "exactly three seconds after the start is a new series")]
    [InlineData("4:0 7:0 9.9375:1", "a gap of exactly three seconds starts again")]
    [InlineData("4:0 6.9375:1", "a gap just under three seconds climbs")]
    [InlineData("5:0 5:1 5:2 5:2", "requests in the same instant climb")]
    public void ConnectsWithinThreeSecondsOfTheLastClimbThroughTheThreeSounds(string series, string why)
    {
        var clock = new Clocked();
        foreach (var step in series.Split(' '))
        {
            var parts = step.Split(':');
            // Invariant culture, because "5.5" must parse alike on a machine that writes decimals
            // with a comma.
            clock.At(float.Parse(parts[0], CultureInfo.InvariantCulture));
            Assert.True(int.Parse(parts[1], CultureInfo.InvariantCulture) == clock.Connect(), $"{why}: at {parts[0]} s");
        }
    }

    [Fact]
    public void WithSoundOffTheSeriesStillAdvancesSoSwitchingOnContinuesIt()
    {
        // The silent requests at 4 s and 5 s stand for sounds 0 and 1, so the one at 6 s plays 2.
        // Had they not counted, 6 s would lie 6 s after the start and play 0.
        var clock = new Clocked();
        clock.Sound.isEnableSound = false;
        clock.At(4f);
        Assert.Equal(-1, clock.Connect());
        clock.At(5f);
        Assert.Equal(-1, clock.Connect());
        clock.Sound.isEnableSound = true;
        clock.At(6f);
        Assert.Equal(2, clock.Connect());
    }

    [Fact]
    public void EachConnectLogsTheSecondsSinceThePreviousOne()
    {
        var clock = new Clocked();
        clock.At(1.5f);
        // Capturing begins only now, which keeps earlier start-up lines out of the exact
        // comparison below.
        using var log = Log.Capture();
        clock.Connect();
        clock.At(2f);
        clock.Connect();
        Assert.Equal(new[] { "on troi 1.5", "on troi 0.5" }, log.Lines);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void TheStoredSettingIsOnOnlyWhenItIsOne(int? stored, bool on)
    {
        var store = SaveFixture.Store("AB/BA");
        // With null the key stays absent, and an absent setting counts as on.
        if (stored is int s) store.SetInt(SoundManager.KEY_SETTING_SOUND, s);
        var world = GameWorld.Start(levels: GameWorld.OneLevel(2, 2, 2), store: store);
        Assert.Equal(on, world.Sound.isEnableSound);
        Assert.Same(on ? world.Game.musicOn : world.Game.musicOff, world.Game.btMusic.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void TheMusicButtonSwitchesEverySoundOffAndOnAndKeepsTheSettingOnDisk()
    {
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        var audio = new RecordingAudio();
        var world = GameWorld.Start(levels: GameWorld.OneLevel(2, 2, 2), store: store, audio: audio);
        world.WaitForPlay();
        // The same voice is checked to the end, so switching on must restart this voice rather
        // than a new one.
        var music = audio.Of("music");
        var picture = world.Game.btMusic.GetComponent<Image>()!;
        Assert.True(music.IsPlaying);

        // Off: the click is still heard, the music stops, 0 is kept.
        int clicks = world.Sound.audioClick.PlayCount;
        world.TapButton(world.Canvas(), "Music");
        Assert.False(world.Sound.isEnableSound);
        Assert.Equal(clicks + 1, world.Sound.audioClick.PlayCount);
        Assert.False(music.IsPlaying);
        Assert.Same(world.Game.musicOff, picture.Sprite);
        // A second store opened on the directory proves the value reached the disk; the default of
        // -1 would show a missing key.
        Assert.Equal(0, PreferenceStore.Open(dir.Path).GetInt(SoundManager.KEY_SETTING_SOUND, -1));

        // Nothing is asked for while off.
        world.Tap(world.Game.btHint.GameObject);
        Assert.Equal(clicks + 1, world.Sound.audioClick.PlayCount);

        // On: no click, the music starts again from its beginning and loops, 1 is kept.
        int plays = music.Plays;
        world.TapButton(world.Canvas(), "Music");
        Assert.True(world.Sound.isEnableSound);
        Assert.Equal(clicks + 1, world.Sound.audioClick.PlayCount);
        Assert.Equal(plays + 1, music.Plays);
        Assert.True(music.IsPlaying);
        Assert.True(music.Looping);
        Assert.Same(world.Game.musicOn, picture.Sprite);
        Assert.Equal(1, PreferenceStore.Open(dir.Path).GetInt(SoundManager.KEY_SETTING_SOUND, -1));
    }
}
