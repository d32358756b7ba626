using System.Reflection;
using Critterbolt.Tests.Game;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>A log line about a stored value names the setting and its file, not only a stored
/// key name a player would never recognise.</summary>
public class SavedKeysTests
{
    // Every key the game writes, found where it is written: a key added later without a meaning
    // fails here.
    [Fact]
    public void EveryKeyTheGameKeepsHasAMeaning()
    {
        SavedKeys.DescribeAll();
        var keys = new[] { typeof(GameController), typeof(SoundManager), typeof(AdmobManager) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.FieldType == typeof(string) && f.Name.Contains("KEY", StringComparison.OrdinalIgnoreCase))
            .Select(f => (string)f.GetValue(null)!)
            .ToList();
        Assert.True(keys.Count >= 9, string.Join(", ", keys));

        var records = PreferenceStore.InMemory();
        PlayerRecords.Use(records);
        PlayerRecords.SetRunBoosters(12, 2);
        PlayerRecords.RecordWin(12, 30f, 2);
        var settings = PreferenceStore.InMemory();
        PlayerSettings.Use(settings);
        PlayerSettings.SetReducedMotion(true);
        PlayerSettings.SetHighContrast(true);
        PlayerSettings.SetLargerText(true);
        keys.AddRange(records.Keys);
        keys.AddRange(settings.Keys);
        PlayerSettings.Use(PreferenceStore.InMemory());
        PlayerRecords.Use(PreferenceStore.InMemory());

        Assert.Equal(19, keys.Count);
        Assert.All(keys, k => Assert.False(StoreKeys.MeaningOf(k) is null, $"{k} has no meaning"));
        Assert.Equal("the record of level 12: its boosters used", StoreKeys.MeaningOf("level 12 boosters"));
        Assert.Equal("the record of level 12: its most stars", StoreKeys.MeaningOf("level 12 stars"));
        Assert.Null(StoreKeys.MeaningOf("level 12x boosters"));
    }

    private static readonly Level[] Table = { SaveFixture.Level(2, 3, 3, 100f, Mode.SWAP_LEFT) };

    // In the saved game's file the line says which setting and which file, after the game's own
    // words (kept as they were); the store's own line about a wrong type does the same.
    [Fact]
    public void ALineAboutASavedValueNamesTheSettingAndTheFile()
    {
        SavedKeys.DescribeAll();
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, PreferenceStore.FileName);
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt(GameController.KEY_FIRST_TIME, 0);
        store.SetInt(GameController.CLASSIC_KEY_LV, -5);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, "@@not Base64@@");
        store.SetString(GameController.KEY_HINT, "5");
        Assert.True(store.Flush());

        using var log = Log.Capture();
        GameWorld.Start(levels: Table, store: PreferenceStore.Open(dir.Path)).WaitForPlay();
        Assert.Equal(new[]
        {
            $"HINTn1 (the hints left, in {file}) holds a string, not an integer; using the default 5",
            $"LV_CLASS112C_N111 (the saved level, in {file}) holds -5, not a level number; starting level 1",
            $"Corrupt preference file for MRIfX_221S1S_N111 (the saved board, in {file})",
        }.Order(StringComparer.Ordinal), log.Lines.Where(l => l.Contains(file, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    // The title shows the level to resume, and a save it cannot resume was said only once play
    // began: a player who only looked at the title was never told. Said at the start now, with
    // the setting and the file, and not said again when play reads the same values.
    [Theory]
    [InlineData("-5", null, "LV_CLASS112C_N111 (the saved level, in {file}) holds -5, not a level number; starting level 1")]
    [InlineData(null, "%%%", "Corrupt preference file for MRIfX_221S1S_N111 (the saved board, in {file})")]
    [InlineData(null, "AgAAAAA=", "MRIfX_221S1S_N111 is not a Int32 array (the saved board, in {file})")]
    public void ASaveThatCannotBeResumedIsSaidAtTheStartOnce(string? level, string? board, string line)
    {
        SavedKeys.DescribeAll();
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, PreferenceStore.FileName);
        var written = PreferenceStore.Open(dir.Path);
        if (level is not null) written.SetInt(GameController.CLASSIC_KEY_LV, int.Parse(level, System.Globalization.CultureInfo.InvariantCulture));
        if (board is not null) written.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, board);
        Assert.True(written.Flush());
        var store = PreferenceStore.Open(dir.Path);

        using var log = Log.Capture();
        Engine.Reset(prefs: store);
        GameController.CheckSavedGame();
        var expected = line.Replace("{file}", file, StringComparison.Ordinal);
        Assert.Equal(new[] { expected }, log.Lines);
        GameWorld.Start(levels: Table, store: store).WaitForPlay();
        Assert.Equal(new[] { expected }, log.Lines.Where(l => l.Contains(file, StringComparison.Ordinal)));
    }
}
