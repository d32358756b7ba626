using System.Text;

namespace Platform.Tests;

public sealed class PreferenceStoreTests : EngineTest
{
    private readonly TempDir dir = new();

    public override void Dispose()
    {
        dir.Dispose();
        base.Dispose();
    }

    private PreferenceStore Reopen(PreferenceStore store)
    {
        Assert.True(store.Flush());
        return PreferenceStore.Open(dir.Path);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(123456)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntegersRoundTrip(int value)
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("KEY_LEVEL", value);
        Assert.Equal(value, Reopen(store).GetInt("KEY_LEVEL", 99));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-2.5f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.MaxValue)]
    [InlineData(-3.0e37f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(59.999996f)]
    public void FloatsRoundTripBitForBit(float value)
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetFloat("TIME", value);
        float back = Reopen(store).GetFloat("TIME", 1f);
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("héllo wörld ✓ 🐾 日本")]
    [InlineData("quote \" backslash \\ and 'single'")]
    [InlineData("{\"values\":{}}")]
    [InlineData("line\nbreak\ttab\u0001")]
    [InlineData("1,2,3,4,0,0,5")]
    public void StringsRoundTrip(string value)
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetString("KEY_BOARD", value);
        store.SetString("ключ \"quoted\" 🐾", value);
        var back = Reopen(store);
        Assert.Equal(value, back.GetString("KEY_BOARD", "default"));
        Assert.Equal(value, back.GetString("ключ \"quoted\" 🐾", "default"));
    }

    // What a key was written as, and each getter's answer when its default is asked for.
    [Theory]
    [InlineData("int", "7", "1.5", "d")]
    [InlineData("float", "3", "2.25", "d")]
    [InlineData("string", "3", "1.5", "text")]
    public void AKeyKeepsTheTypeItWasWrittenWith(string written, string asInt, string asFloat, string asString)
    {
        var store = PreferenceStore.Open(dir.Path);
        switch (written)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 2.25f); break;
            default: store.SetString("k", "text"); break;
        }
        foreach (var s in new[] { store, Reopen(store) })
        {
            Assert.Equal(int.Parse(asInt), s.GetInt("k", 3));
            Assert.Equal(float.Parse(asFloat, System.Globalization.CultureInfo.InvariantCulture), s.GetFloat("k", 1.5f));
            Assert.Equal(asString, s.GetString("k", "d"));
        }
    }

    [Fact]
    public void HasKeyAndDeleteSurviveAFlush()
    {
        var store = PreferenceStore.Open(dir.Path);
        Assert.False(store.HasKey("a"));
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.True(store.HasKey("a"));
        store = Reopen(store);
        store.DeleteKey("a");
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(5, store.GetInt("a", 5));

        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("b"));
    }

    [Fact]
    public void AMissingFileStartsEmptyAndQuiet()
    {
        var store = PreferenceStore.Open(Path.Combine(dir.Path, "not-yet"));
        Assert.False(store.HasKey("KEY_LEVEL"));
        Assert.Equal(1, store.GetInt("KEY_LEVEL", 1));
        Assert.Empty(LogLines.Lines);
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var valid = "{\n  \"version\": 1,\n  \"values\": {\n    \"KEY_LEVEL\": {\n      \"type\": \"int\",\n      \"value\": 12\n    }\n  }\n}";
        var garbage = new byte[300];
        new Random(7).NextBytes(garbage);
        var data = new TheoryData<string, byte[]>
        {
            { "truncated", Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]) },
            { "empty", Array.Empty<byte>() },
            { "garbage", garbage },
            { "text", Encoding.UTF8.GetBytes("hello, this is not a store") },
        };
        foreach (var json in new[]
                 {
                     "null", "[1, 2, 3]", "42", "{}", "{\"values\": 5}", "{\"values\": []}",
                     "{\"values\": {\"k\": 3}}",
                     "{\"values\": {\"k\": {}}}",
                     "{\"values\": {\"k\": {\"type\": \"int\"}}}",
                     "{\"values\": {\"k\": {\"value\": 3}}}",
                     "{\"values\": {\"k\": {\"type\": \"int\", \"value\": \"3\"}}}",
                     "{\"values\": {\"k\": {\"type\": \"int\", \"value\": 3.5}}}",
                     "{\"values\": {\"k\": {\"type\": \"int\", \"value\": 99999999999}}}",
                     "{\"values\": {\"k\": {\"type\": \"float\", \"value\": 1.5}}}",
                     "{\"values\": {\"k\": {\"type\": \"float\", \"value\": \"abc\"}}}",
                     "{\"values\": {\"k\": {\"type\": \"string\", \"value\": null}}}",
                     "{\"values\": {\"k\": {\"type\": 1, \"value\": 3}}}",
                     "{\"values\": {\"k\": {\"type\": \"colour\", \"value\": 3}}}",
                 })
            data.Add(json, Encoding.UTF8.GetBytes(json));
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AnUnreadableFileIsMovedAsideLoggedOnceAndTheStoreStartsFromDefaults(string name, byte[] contents)
    {
        File.WriteAllBytes(dir.StoreFile, contents);

        var store = PreferenceStore.Open(dir.Path);

        Assert.False(store.HasKey("KEY_LEVEL"), name);
        Assert.False(store.HasKey("k"), name);
        Assert.Equal(1, store.GetInt("KEY_LEVEL", 1));
        Assert.False(File.Exists(dir.StoreFile));
        var aside = Directory.GetFiles(dir.Path).Single();
        Assert.StartsWith(dir.StoreFile + ".corrupt-", aside, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains(dir.StoreFile, line, StringComparison.Ordinal);

        // The fresh store saves and loads normally next to the kept file.
        store.SetInt("KEY_LEVEL", 3);
        Assert.Equal(3, Reopen(store).GetInt("KEY_LEVEL"));
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void AFlushLeavesNoTemporaryFileBehind()
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetString("a", "b");
        Assert.True(store.Flush());
        Assert.True(store.Flush());
        Assert.Equal(new[] { dir.StoreFile }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void AnInMemoryStoreKeepsValuesAndFlushesToNowhere()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("a", 4);
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal(4, store.GetInt("a"));
    }

    [Fact]
    public void ATempFileLeftByAKilledFlushIsClearedOnOpen()
    {
        var first = PreferenceStore.Open(dir.Path);
        first.SetInt("a", 1);
        Assert.True(first.Flush());
        var stale = System.IO.Path.Combine(dir.Path, "." + PreferenceStore.FileName + ".4242.tmp");
        File.WriteAllText(stale, "{\"version\":1,\"val");

        var store = PreferenceStore.Open(dir.Path);
        Assert.False(File.Exists(stale));
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void AFolderThatCannotBeMadeLeavesAWorkingStoreThatSaysItCannotSave()
    {
        var blocker = System.IO.Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        using var log = Log.Capture();
        var store = PreferenceStore.Open(System.IO.Path.Combine(blocker, "critterbolt"));
        store.SetInt("a", 7);
        Assert.Equal(7, store.GetInt("a"));
        Assert.False(store.Flush());
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("cannot be used", log.Lines[0]);
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftUntouchedAndNeverOverwritten()
    {
        var first = PreferenceStore.Open(dir.Path);
        first.SetInt("LEVEL", 12);
        Assert.True(first.Flush());
        var before = File.ReadAllBytes(dir.StoreFile);

        PreferenceStore store;
        using var log = Log.Capture();
        // Another process holds the file exclusively, so this one cannot read it.
        using (new FileStream(dir.StoreFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = PreferenceStore.Open(dir.Path);
        }
        Assert.True(store.IsReadOnly);
        Assert.Equal(1, store.GetInt("LEVEL", 1));
        store.SetInt("LEVEL", 1);
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(before, File.ReadAllBytes(dir.StoreFile));
        Assert.Equal(new[] { dir.StoreFile }, Directory.GetFiles(dir.Path));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("cannot be read", log.Lines[0]);
    }
}
