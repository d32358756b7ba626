/*
 * Covers the three player settings from the toggle on the pause panel to what is drawn and what is
 * stored. PlayerSettings is static and reads from whichever PreferenceStore was last given to Use,
 * so a test's choices would reach the next one without the reset in Dispose. Tests that play build
 * a GameWorld, some with a settings store of their own, then tap toggles and compare the scene;
 * the storage tests call PlayerSettings directly.
 */
using Critterbolt.Tests.Save;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.Game;

/// <summary>Reduced motion, high contrast and larger text: toggled on the pause panel, kept in
/// the settings file apart from the game's preference keys, each seen at once.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so this puts empty
    /// settings, all off, back after each one.
    /// </summary>
    public void Dispose() => PlayerSettings.Use(PreferenceStore.InMemory());

    private static Button Toggle(GameWorld world, string name) =>
        SaveFixture.Find(world.Game.settingPn, name).GetComponent<Button>()!;

    [Fact]
    public void EachToggleOnThePausePanelFlipsItsSettingAndLabelAndWritesOnlyTheSettingsFile()
    {
        // Kept apart from world.Prefs so the test can tell which of the two stores a toggle writes
        // to.
        var settings = PreferenceStore.InMemory();
        var world = GameWorld.WithBoard("AB/BA", settings: settings);
        world.WaitForPlay();
        // Opening the panel saves the level; the toggles add nothing after that.
        world.Game.tapSetting();
        var keysBefore = world.Prefs.Keys.ToHashSet();

        // The state and the label are functions because each is read twice, before and after the
        // tap; plain values would be fixed when the array is built.
        var cases = new (string Button, string Key, Func<bool> IsOn, Func<Text> Label, string Name)[]
        {
            ("ReducedMotion", PlayerSettings.ReducedMotionKey, () => PlayerSettings.ReducedMotion, () => world.Game.TxtReducedMotion, "Reduced motion"),
            ("HighContrast", PlayerSettings.HighContrastKey, () => PlayerSettings.HighContrast, () => world.Game.TxtHighContrast, "High contrast"),
            ("LargerText", PlayerSettings.LargerTextKey, () => PlayerSettings.LargerText, () => world.Game.TxtLargerText, "Larger text"),
        };
        foreach (var c in cases)
        {
            Assert.False(c.IsOn());
            Assert.Equal(c.Name + ": off", c.Label().Value);
            world.Tap(Toggle(world, c.Button).GameObject);
            Assert.True(c.IsOn(), c.Button);
            Assert.Equal(c.Name + ": on", c.Label().Value);
            // The fallback of -1 tells a key that was never written from one stored as 0.
            Assert.Equal(1, settings.GetInt(c.Key, -1));
        }
        world.Tap(Toggle(world, "LargerText").GameObject);
        Assert.False(PlayerSettings.LargerText);
        // Turning a setting off writes 0 and does not remove the key, or the fallback of -1 would
        // come back.
        Assert.Equal(0, settings.GetInt(PlayerSettings.LargerTextKey, -1));
        // The panel stays open and the game's own store has no new key.
        Assert.Equal(GameController.STATE_GAME.GAME_SETTING, world.State);
        Assert.Equal(keysBefore, world.Prefs.Keys.ToHashSet());
    }

    [Fact]
    public void HighContrastShowsAtOnceOnEveryTileAndTheSelectionAndWritesTheSecondsOnTheTimeBar()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        // A single tap leaves the tile selected, giving one selected and one plain tile to
        // compare.
        world.Tap(1, 1);
        var selected = world.View(1, 1);
        var other = world.View(1, 2);
        var readout = world.Game.sliderSur.GetComponent<TimeReadout>()!;
        Assert.False(selected.Contrast.ActiveSelf);
        Assert.True(selected.background.GameObject.ActiveSelf);
        // The readout is checked only after a frame here and below, while the tiles are checked
        // straight after the toggle.
        world.Step();
        Assert.False(readout.Plate.ActiveSelf);

        world.Game.tapSetting();
        world.Tap(Toggle(world, "HighContrast").GameObject);
        foreach (var item in new[] { selected, other })
        {
            Assert.True(item.Contrast.ActiveSelf);
            Assert.False(item.background.GameObject.ActiveSelf);
        }
        // The selection is told by the outline's width and darkness, not by a hue.
        float Width(Item i) => (i.Contrast.Transform.Size.X - i.ContrastPlate.Transform.Size.X) / 2f;
        // The outline is what shows of the larger shape around the plate. The size difference
        // covers both sides, hence the half: 110 around 100 would be an outline of 5.
        Assert.Equal(Item.SelectedOutlineWidth, Width(selected));
        Assert.Equal(Item.OutlineWidth, Width(other));
        Assert.True(Item.SelectedOutlineWidth >= 3f * Item.OutlineWidth);
        // On a scale from 0 for black to 1 for white, the selected outline must be nearly black
        // and the plate nearly white.
        Assert.True(Luminance(Item.SelectedOutlineColor) < 0.1f && Luminance(Item.PlateColor) > 0.9f);

        world.Step();
        Assert.True(readout.Plate.ActiveSelf);
        Assert.Equal(TimeReadout.SecondsOf(world.Game.timeLeft) + " s", readout.Label.Value);

        // Off again: the picture plates come back at once.
        world.Tap(Toggle(world, "HighContrast").GameObject);
        Assert.False(selected.Contrast.ActiveSelf);
        Assert.True(selected.background.GameObject.ActiveSelf);
        world.Step();
        Assert.False(readout.Plate.ActiveSelf);
    }

    /// <summary>
    /// Part seconds round up, so 1.01 shows 2 and 0.4 still shows 1; 0 appears only when no time is
    /// left. Negative and NaN times also show 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.01f, 2)]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 0)]
    public void TheReadoutCountsSecondsAsAPlayerDoes(float timeLeft, int shown) =>
        Assert.Equal(shown, TimeReadout.SecondsOf(timeLeft));

    /// <summary>
    /// Weighs the channels by how bright they look, green most. The weights add up to 1, so
    /// dividing by 255 gives a result from 0 to 1.
    /// </summary>
    private static float Luminance(Color c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    [Fact]
    public void LargerTextDrawsEveryLabelAtLeastAQuarterLargerAtOnce()
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        var label = world.Game.txtLevel;
        Assert.Equal(label.FontSize, label.DrawnSize);
        world.Game.tapSetting();
        world.Tap(Toggle(world, "LargerText").GameObject);
        // No frame runs between the tap and this check, so the new size must apply to labels
        // already on screen.
        Assert.True(label.DrawnSize >= 1.25f * label.FontSize);
        Assert.True(world.Game.TxtLargerText.DrawnSize >= 1.25f * world.Game.TxtLargerText.FontSize);
    }

    [Fact]
    public void WithReducedMotionBurstsAndCoinsAreSmallerAndShorter()
    {
        (float Burst, float Coin, float Gone) Remove(bool reduced)
        {
            // The two A stand one above the other in column 1, so the taps below remove them as a
            // pair.
            var world = GameWorld.WithBoard("AB/AB", settings: GameWorld.Settings(reducedMotion: reduced));
            world.WaitForPlay();
            world.Tap(1, 1);
            world.Tap(2, 1);
            float start = Engine.Time.Time;
            // First throws when nothing is found, so the burst and the coin must already exist
            // once the second tile is tapped.
            var burst = Engine.Loop.FindAll<DestroyEff>().First();
            var coin = Engine.Loop.FindAll<coin>().First();
            float burstScale = burst.Transform.LocalScale.X, coinScale = coin.Transform.LocalScale.X;
            world.RunUntil(() => !Engine.Loop.FindAll<DestroyEff>().Any(), 3f);
            return (burstScale, coinScale, Engine.Time.Time - start);
        }
        var moving = Remove(false);
        var still = Remove(true);
        Assert.True(still.Burst < moving.Burst, $"{still.Burst} vs {moving.Burst}");
        Assert.True(still.Coin < moving.Coin, $"{still.Coin} vs {moving.Coin}");
        // The margin of 0.3 s keeps a difference of a few frames from passing as a shorter effect.
        Assert.True(still.Gone < moving.Gone - 0.3f, $"{still.Gone} vs {moving.Gone}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionPanelsShowStillAndTheLevelCardFadesInPlace(bool reduced)
    {
        var world = GameWorld.WithBoard("AA", settings: GameWorld.Settings(reducedMotion: reduced));
        var card = world.Game.getStartPn.GetComponent<GetStart>()!.Card!.Transform;
        world.Game.getStartPn.SetActive(true);
        // Both lows start at the resting value of 1, so they stay exactly 1 unless some frame goes
        // below it.
        float minScale = 1f, minAlpha = 1f;
        for (int i = 0; i < 30; i++)
        {
            world.Step();
            minScale = Math.Min(minScale, card.AnimScale.X);
            minAlpha = Math.Min(minAlpha, card.AnimAlpha);
        }
        // The two checks mirror each other: with reduced motion the scale never dips and the alpha
        // does, without it the scale dips and the alpha stays at 1.
        Assert.Equal(reduced, minScale == 1f);
        Assert.Equal(reduced, minAlpha < 1f);

        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        var shine = world.Game.winPn.GetComponent<Platform.Skeletal.SkeletonGraphic>()!;
        // With reduced motion the win panel still opens, but track 0 of its skeleton has no
        // animation playing.
        Assert.Equal(reduced, shine.AnimationState!.GetCurrent(0) is null);
    }

    [Fact]
    public void TheSettingsSurviveARestartInTheirOwnFile()
    {
        using var dir = new TempDir();
        PlayerSettings.Use(PreferenceStore.Open(dir.Path, PlayerSettings.FileName));
        PlayerSettings.SetReducedMotion(true);
        PlayerSettings.SetHighContrast(true);
        PlayerSettings.SetLargerText(true);
        // Switched on and off again, so the file must hold the last value and not merely a key
        // once set.
        PlayerSettings.SetLargerText(false);

        // Swapping in an empty store clears the values in memory, so those seen after the
        // reopening can only come from the file.
        PlayerSettings.Use(PreferenceStore.InMemory());
        Assert.False(PlayerSettings.ReducedMotion || PlayerSettings.HighContrast);
        PlayerSettings.Use(PreferenceStore.Open(dir.Path, PlayerSettings.FileName));
        Assert.True(PlayerSettings.ReducedMotion);
        Assert.True(PlayerSettings.HighContrast);
        Assert.False(PlayerSettings.LargerText);
        // The text scale is static too and has to follow the loaded setting, here larger text off.
        Assert.Equal(1f, Text.SizeScale);
        Assert.False(File.Exists(Path.Combine(dir.Path, PreferenceStore.FileName)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    public void OnlyAOneTurnsASettingOn(int stored)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(PlayerSettings.HighContrastKey, stored);
        // A "1" stored as a string must not count as on; only the integer 1 does.
        store.SetString(PlayerSettings.ReducedMotionKey, "1");
        PlayerSettings.Use(store);
        Assert.False(PlayerSettings.HighContrast);
        Assert.False(PlayerSettings.ReducedMotion);
    }
}
