/*
 * Exercises a store of typed key-value preferences kept as a JSON file, through real files in a
 * temporary folder made for each test. Most tests set values or plant a damaged, blocked or
 * foreign file, open the store, and then check three things together: the values it answers with,
 * what is left in the folder, and the exact log lines. Values reach the disk on Flush, so a round
 * trip goes through Reopen, which flushes and then loads a second store from the same folder. Log
 * lines add up over a test, so the counts depend on the order of the calls before them.
 */
using System.Text;
using Platform.Services;

namespace Platform.Tests;

public sealed class PreferenceStoreTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder or the files in it.
    /// </summary>
    private readonly TempDir dir = new();

    public override void Dispose()
    {
        dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Flushes the given store and loads another from the same folder, so what the caller then
    /// reads has come from disk and not from the first store's memory. It opens the default file
    /// name, so it does not suit a store opened under another name.
    /// </summary>
    private PreferenceStore Reopen(PreferenceStore store)
    {
        Assert.True(store.Flush());
        return PreferenceStore.Open(dir.Path);
    }

    /// <summary>
    /// The default asked for, 99, is none of the values, so a key lost on the way shows as a
    /// failure. The two extremes guard the edges of the 32-bit range.
    /// </summary>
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
        // The default 1 is none of the cases, so a lost key cannot pass for a kept one.
        float back = Reopen(store).GetFloat("TIME", 1f);
        // Bits are compared because plain equality takes -0 and 0 for the same number, and a lost
        // sign would pass. NaN has many bit patterns, so there only its being NaN is asked for.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// The values hold what JSON must escape or could be confused by: quotes, backslashes, control
    /// characters, characters beyond the 16-bit range, and text that looks like a store file
    /// itself.
    /// </summary>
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
        // The key goes through the same escaping as the value, so it too is tried with quotes and
        // characters outside ASCII.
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
        // Both the live store and the reopened one are asked, since the type has to survive in
        // memory and in the file. For "float", GetInt gives its default 3, GetFloat the stored
        // 2.25 and GetString its default "d".
        foreach (var s in new[] { store, Reopen(store) })
        {
            // No default equals the stored value of its own type (3 against 7, 1.5 against 2.25,
            // "d" against "text"), so each answer shows whether it was stored or fell back.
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
        // The deletion is made on a store loaded from disk, so it has to remove a key that the
        // file already holds, not one merely set in memory.
        store = Reopen(store);
        store.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(5, store.GetInt("a", 5));

        // The second reopening shows that the deletion itself was written and that the
        // neighbouring key was not lost with it.
        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("b"));
    }

    [Fact]
    public void AMissingFileStartsEmptyAndQuiet()
    {
        // The folder itself does not exist yet. That is the ordinary first start, so no line may
        // be logged for it.
        var store = PreferenceStore.Open(Path.Combine(dir.Path, "not-yet"));
        Assert.False(store.HasKey("KEY_LEVEL"));
        Assert.Equal(1, store.GetInt("KEY_LEVEL", 1));
        Assert.Empty(LogLines.Lines);
    }

    /// <summary>
    /// Files from which no entry at all can be used, each with a name for the failure message.
    /// Where some entries are good, the store keeps them instead; BadEntries covers that.
    /// </summary>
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
        // These are all valid JSON of the wrong shape: no "values" object, or a single entry "k"
        // whose type or value cannot be used. 99999999999 is whole but does not fit 32 bits, and a
        // float must be written as text, so a bare 1.5 is refused. Each text serves as its own
        // case name.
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
        // The damaged file is moved and not copied: its old path is free, and the one file in the
        // folder is the renamed one, with its bytes unchanged.
        Assert.False(File.Exists(dir.StoreFile));
        var aside = Directory.GetFiles(dir.Path).Single();
        Assert.StartsWith(dir.StoreFile + ".corrupt-", aside, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains(dir.StoreFile, line, StringComparison.Ordinal);

        // The fresh store saves and loads normally next to the kept file.
        store.SetInt("KEY_LEVEL", 3);
        Assert.Equal(3, Reopen(store).GetInt("KEY_LEVEL"));
        // Two files: the new store file and the damaged one, which a later save must not remove.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void AFlushLeavesNoTemporaryFileBehind()
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetString("a", "b");
        Assert.True(store.Flush());
        // A second flush with nothing changed must succeed as well and leave the folder just as
        // tidy.
        Assert.True(store.Flush());
        // The whole folder is listed, so a leftover under any name would fail the test.
        Assert.Equal(new[] { dir.StoreFile }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void AnInMemoryStoreKeepsValuesAndFlushesToNowhere()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("a", 4);
        // With no file behind it the flush still answers true: there is nothing to lose, so
        // callers need no special case for such a store.
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal(4, store.GetInt("a"));
    }

    [Fact]
    public void StoresOfOtherNamesLiveBesideThePreferencesEachInItsOwnFile()
    {
        var prefs = PreferenceStore.Open(dir.Path);
        var other = PreferenceStore.Open(dir.Path, "other.json");
        prefs.SetInt("a", 1);
        other.SetInt("a", 2);
        Assert.True(prefs.Flush());
        Assert.True(other.Flush());
        Assert.Equal(1, PreferenceStore.Open(dir.Path).GetInt("a"));
        Assert.Equal(2, PreferenceStore.Open(dir.Path, "other.json").GetInt("a"));

        // One damaged: it alone is set aside; a stale temp file of the other is not its to clear.
        var prefsBytes = File.ReadAllBytes(System.IO.Path.Combine(dir.Path, PreferenceStore.FileName));
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "other.json"), "{\"values\": [");
        // Temporary files are named "." + store file + "." + process id + ".tmp". 999999999 is
        // above the highest process id Linux gives out (4194304), so this writer counts as dead.
        var stale = System.IO.Path.Combine(dir.Path, "." + PreferenceStore.FileName + ".999999999.tmp");
        File.WriteAllText(stale, "{");
        var reopened = PreferenceStore.Open(dir.Path, "other.json");
        Assert.False(reopened.HasKey("a"));
        Assert.Contains("other.json", Assert.Single(LogLines.Lines), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(dir.Path, "other.json.corrupt-*"));
        // Opening other.json may clear only temporary files that carry its own name, so the one
        // that belongs to the preferences must still be there.
        Assert.True(File.Exists(stale));
        Assert.Equal(prefsBytes, File.ReadAllBytes(System.IO.Path.Combine(dir.Path, PreferenceStore.FileName)));
        // This opening is the one that clears the stale file, so the check that it is gone has to
        // come after it.
        Assert.Equal(1, PreferenceStore.Open(dir.Path).GetInt("a"));
        Assert.False(File.Exists(stale));
    }

    // A temp file left by a writer that died goes; one of a writer still running is its flush under way.
    [Fact]
    public void OpeningAStoreLeavesTheTempFileOfAWriterStillRunning()
    {
        // Any live process other than this one will do as the writer, as only its id goes into the
        // file name. Its 30 seconds have to outlast the opening below, and the finally block ends
        // it early.
        using var writer = System.Diagnostics.Process.Start("sleep", "30");
        try
        {
            var running = System.IO.Path.Combine(dir.Path, $".{PreferenceStore.FileName}.{writer.Id}.tmp");
            var dead = System.IO.Path.Combine(dir.Path, $".{PreferenceStore.FileName}.999999999.tmp");
            File.WriteAllText(running, "{");
            File.WriteAllText(dead, "{");
            // Opened only for the clearing it does on the way; the store itself is not used.
            PreferenceStore.Open(dir.Path);
            Assert.True(File.Exists(running), "the running writer's temp file was removed");
            Assert.False(File.Exists(dead), "the dead writer's temp file was kept");
        }
        finally
        {
            writer.Kill();
            writer.WaitForExit();
        }
    }

    [Fact]
    public void StoresThatShareTheirReportsSayAFolderProblemOnceForAll()
    {
        // The folder's path is taken by a plain file, so none of the three stores can have its
        // folder made.
        var folder = System.IO.Path.Combine(dir.Path, "a-file");
        File.WriteAllText(folder, "");
        var prefs = PreferenceStore.Open(folder);
        // reportsWith makes this store share what prefs has already reported, so the same folder
        // problem is not logged again for it.
        var other = PreferenceStore.Open(folder, "other.json", reportsWith: prefs);
        var apart = PreferenceStore.Open(folder, "apart.json");
        other.SetInt("a", 1);
        Assert.False(other.Flush());
        Assert.False(prefs.Flush());
        // Shared: one line for the two; a store on its own says it for itself.
        Assert.Equal(2, LogLines.Lines.Count);
        // The third store has not been flushed yet at this point, so its line must have come from
        // opening it. Its failed flush below then adds nothing.
        Assert.All(LogLines.Lines, l => Assert.StartsWith("progress will not be kept: the folder", l, StringComparison.Ordinal));
        Assert.False(apart.Flush());
        Assert.Equal(2, LogLines.Lines.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../other.json")]
    [InlineData("sub/other.json")]
    [InlineData(".other.json")]
    public void AStoreNameThatIsNoPlainFileNameIsRefused(string name)
    {
        // The name is joined to the folder, so a separator could lead outside it or into a folder
        // below. A leading dot is how the temporary files begin.
        Assert.Throws<ArgumentException>(() => PreferenceStore.Open(dir.Path, name));
        // The refusal has to come before anything is created, so the folder is still empty.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void ATempFileLeftByAKilledFlushIsClearedOnOpen()
    {
        var first = PreferenceStore.Open(dir.Path);
        first.SetInt("a", 1);
        Assert.True(first.Flush());
        var stale = System.IO.Path.Combine(dir.Path, "." + PreferenceStore.FileName + ".999999999.tmp");
        // Half a JSON text, as a flush killed while writing would leave it. The store file beside
        // it is whole, and the value must come from there.
        File.WriteAllText(stale, "{\"version\":1,\"val");

        var store = PreferenceStore.Open(dir.Path);
        Assert.False(File.Exists(stale));
        Assert.Equal(1, store.GetInt("a"));
    }

    // The folder to open, with a plain file "a-file" in the temporary folder for it to go under.
    private string BesideAFile(string folder, out string blocker)
    {
        blocker = System.IO.Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // Path.Combine drops the first part when the second is an absolute path, so "/dev/null" is
        // opened as it stands and not under the temporary folder.
        return System.IO.Path.Combine(dir.Path, folder);
    }

    [Theory]
    [InlineData("a-file/critterbolt")]
    [InlineData("/dev/null")]
    [InlineData("/dev/null/critterbolt")]
    public void AFolderThatCannotBeMadeIsReportedOnceAndTheStoreStillWorks(string folder)
    {
        var where = BesideAFile(folder, out _);
        var store = PreferenceStore.Open(where);
        store.SetInt("a", 7);
        Assert.Equal(7, store.GetInt("a"));
        // A flush that cannot write answers false each time, yet the values stay readable and can
        // still be changed in memory. The log gets one line for the opening and all three flushes.
        Assert.False(store.Flush());
        store.SetInt("a", 8);
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(8, store.GetInt("a"));
        var line = Assert.Single(LogLines.Lines);
        Assert.StartsWith($"progress will not be kept: the folder {where} cannot be made (", line, StringComparison.Ordinal);
    }

    // .NET only says it "could not find a part of the path": the line names the file in the way.
    [Theory]
    [InlineData("a-file/critterbolt")]
    [InlineData("a-file/deeper/critterbolt")]
    public void AFolderUnderAFileSaysWhichFileStandsInTheWay(string folder)
    {
        var where = BesideAFile(folder, out var blocker);
        _ = PreferenceStore.Open(where);
        // The blocker named is the file itself, even when it stands further up: for
        // a-file/deeper/critterbolt it is a-file, not the missing "deeper" below it.
        Assert.Equal($"progress will not be kept: the folder {where} cannot be made ({blocker} is a file, not a folder)", Assert.Single(LogLines.Lines));
    }

    // A link that leads nowhere looks like no file at all: the player is told, the store starts
    // empty, and a save puts a file in the link's place (nothing is made where it pointed).
    [Fact]
    public void AStoreFileThatIsADanglingLinkIsSaidAndASaveReplacesTheLink()
    {
        var file = dir.StoreFile;
        var nowhere = System.IO.Path.Combine(dir.Path, "gone", "prefs.json");
        File.CreateSymbolicLink(file, nowhere);
        var store = PreferenceStore.Open(dir.Path);
        Assert.Equal($"preference file {file} is a link to {nowhere}, which does not exist; starting from defaults, and a save puts a file in the link's place", Assert.Single(LogLines.Lines));
        // Unlike a file that cannot be read, a dangling link leaves the store writable, since
        // there is no content a save could destroy.
        Assert.False(store.IsReadOnly);
        store.SetInt("a", 5);
        Assert.True(store.Flush());
        // LinkTarget is null for a plain file, so the link itself was replaced. Had the save
        // followed the link, the folder "gone" would have had to be made.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.False(Directory.Exists(System.IO.Path.GetDirectoryName(nowhere)));
        Assert.Equal(5, PreferenceStore.Open(dir.Path).GetInt("a"));
    }

    [Fact]
    public void ASaveProblemIsReportedOncePerCause()
    {
        var folder = System.IO.Path.Combine(dir.Path, "saves");
        File.WriteAllText(folder, "a file where the folder goes");
        var store = PreferenceStore.Open(folder);
        // Opening has already met the folder problem, so these two flushes fail for a known cause
        // and may not log it again.
        Assert.False(store.Flush());
        Assert.False(store.Flush());

        // The way is cleared: saving works again, and says so once.
        File.Delete(folder);
        // The store looks at the folder afresh on each flush, so it recovers without being
        // reopened. It does so even though no value was ever set.
        Assert.True(store.Flush());
        Assert.True(store.Flush());

        // A folder in the file's place: the rename over it fails, a new cause.
        var file = System.IO.Path.Combine(folder, PreferenceStore.FileName);
        File.Delete(file);
        Directory.CreateDirectory(file);
        // Nothing was set since the last good flush, yet this one must still notice that its file
        // is gone and a folder is in its place.
        Assert.False(store.Flush());
        Assert.False(store.Flush());

        // Three lines for six flushes: the first cause, the recovery and the second cause. Each
        // repeat is silent, but a recovery in between does not silence the new cause.
        Assert.Collection(LogLines.Lines,
            l => Assert.StartsWith($"progress will not be kept: the folder {folder} cannot be made (", l, StringComparison.Ordinal),
            l => Assert.Equal($"progress is kept again in {file}", l),
            l => Assert.StartsWith($"progress will not be kept: {file} cannot be replaced (", l, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> NotAFileKinds => new()
    {
        { "fifo", "it is a named pipe, not a file" },
        { "zero", "it is a device, not a file" },
        { "folder", "it is a folder, not a file" },
        { "huge", $"it holds {PreferenceStore.MaxFileSize + 1} bytes, more than the {PreferenceStore.MaxFileSize} a store file may have" },
    };

    // A pipe would block the read, /dev/zero and a huge file would fill the memory: none is read,
    // none is touched, and the session keeps its values in memory.
    [Theory]
    [MemberData(nameof(NotAFileKinds))]
    public async Task AStoreFileThatIsNotAFileIsNeverReadNorReplaced(string kind, string reason)
    {
        var file = dir.StoreFile;
        // The size matters for the "huge" kind: one byte over the limit is the smallest file that
        // must be refused.
        NotAFile.Make(kind, file, PreferenceStore.MaxFileSize + 1);
        // A timeout fails the test instead of hanging it.
        var store = await Task.Run(() => PreferenceStore.Open(dir.Path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(store.IsReadOnly);
        store.SetInt("a", 3);
        Assert.False(store.Flush());
        Assert.Equal(3, store.GetInt("a"));
        // Entries are listed, not just files, so the folder kind is counted too, and a copy set
        // aside would show up.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir.Path));
        // Only the "zero" kind is reached through a link, so a target there shows the link was not
        // replaced, and its absence for the others shows none was put in their place.
        Assert.Equal(kind == "zero", File.ResolveLinkTarget(file, false) is not null);
        Assert.Equal($"preference file {file} cannot be read ({reason}); starting from defaults and leaving it untouched", LogLines.Lines[0]);
        // Opening logs the first line and the whole session two in all; only the first one's
        // wording is checked here.
        Assert.Equal(2, LogLines.Lines.Count);
    }

    [Fact]
    public void AStoreTooLargeToReadIsNeverWritten()
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("a", 1);
        Assert.True(store.Flush());
        var before = File.ReadAllBytes(dir.StoreFile);
        // The text alone fills the limit, so the JSON around it takes the file over. If such a
        // file were written, the next start would refuse to read it and the earlier values would
        // be lost too.
        store.SetString("big", new string('x', PreferenceStore.MaxFileSize));
        Assert.False(store.Flush());
        // The size must be checked before the old file is replaced, so the last good save is still
        // there byte for byte.
        Assert.Equal(before, File.ReadAllBytes(dir.StoreFile));
        Assert.Contains("more than " + PreferenceStore.MaxFileSize, Assert.Single(LogLines.Lines));
    }

    // A damaged file is named with the problem in words and where the copy went; bytes of the
    // file never reach the line.
    [Theory]
    [InlineData("{\"version\":1,\n\"values\":{\"a\":{\"type\":\"int\",\"value\":1}", "it is cut short: it ends at line 2, column 39")]
    [InlineData("{\"version\":1,\n \"values\" {}}", "it is not valid JSON at line 2, column 11")]
    [InlineData("{\"values\": {\"a\\u001b[31m\": {\"type\": \"int\", \"value\": 3.5}}}", "the entry \"a\\x1B[31m\" is an integer but holds no 32-bit whole number")]
    [InlineData("{\"values\": {\"k\": {\"type\": \"float\", \"value\": 1.5}}}", "the entry \"k\" is a float but holds no number written as text")]
    [InlineData("{\"values\": {\"k\": {\"type\": \"string\", \"value\": null}}}", "the entry \"k\" is a string but holds no text")]
    [InlineData("{\"values\": {\"k\": {\"type\": \"colour\", \"value\": 3}}}", "the entry \"k\" has the unknown type \"colour\"")]
    [InlineData("{\"values\": {\"k\": {\"type\": \"string\", \"value\": \"\\ud800\"}}}", "not valid Unicode")]
    [InlineData("{\"values\": 5}", "it has no \"values\" object")]
    [InlineData("\u0007\u0000\u001b", "it is not valid JSON at line 1, column 1")]
    public void ADamagedFileIsNamedWithItsProblemInWords(string contents, string problem)
    {
        File.WriteAllText(dir.StoreFile, contents);
        PreferenceStore.Open(dir.Path);
        var aside = Directory.GetFiles(dir.Path).Single();
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        // Takes the line up to its first colon and the space after it, so the wording before the
        // problem is checked exactly. This relies on the temporary path holding no colon.
        Assert.Equal($"preference file {dir.StoreFile} is unreadable: ", line[..(line.IndexOf(':', StringComparison.Ordinal) + 2)]);
        Assert.EndsWith($"; kept as {aside}, starting from defaults", line, StringComparison.Ordinal);
        // The key holding an escape character must appear with it spelt out as \x1B, or the log
        // line could send control codes to a terminal.
        Assert.DoesNotContain(line, char.IsControl);
    }

    // One entry that cannot be used costs that key alone: the others are kept and written back,
    // the file as found is kept aside byte for byte, and one line names the file, the key and
    // what was wrong with it.
    public static TheoryData<string, string> BadEntries => new()
    {
        { "{\"type\": \"int\", \"value\": \"5\"}", "the entry \"LEVEL\" is an integer but holds no 32-bit whole number" },
        { "{\"type\": \"float\", \"value\": 2.5}", "the entry \"LEVEL\" is a float but holds no number written as text" },
        { "{\"type\": \"colour\", \"value\": 3}", "the entry \"LEVEL\" has the unknown type \"colour\"" },
        { "7", "the entry \"LEVEL\" has no type and value" },
        { "{\"type\": \"string\", \"value\": \"\\udc00\"}", "the entry \"LEVEL\" holds a text that is not valid Unicode" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AnEntryThatCannotBeUsedFallsBackAloneAndTheRestIsKept(string entry, string problem)
    {
        // Good entries stand on both sides of the bad one, so reading must go on past it and not
        // merely keep what came before.
        var contents = "{\"version\": 1, \"values\": {\n" +
                       "  \"BOARD\": {\"type\": \"string\", \"value\": \"AQID\"},\n" +
                       "  \"LEVEL\": " + entry + ",\n" +
                       "  \"SOUND\": {\"type\": \"int\", \"value\": 0},\n" +
                       "  \"TIME\": {\"type\": \"float\", \"value\": \"37.25\"}\n}}";
        File.WriteAllText(dir.StoreFile, contents);

        var store = PreferenceStore.Open(dir.Path);

        Assert.False(store.HasKey("LEVEL"));
        Assert.Equal(1, store.GetInt("LEVEL", 1));
        // The stored 0 for SOUND is asked for with default 1, so a dropped key would show.
        Assert.Equal(("AQID", 0, 37.25f), (store.GetString("BOARD"), store.GetInt("SOUND", 1), store.GetFloat("TIME")));
        // Besides the copy kept aside there is a store file again, although nobody called Flush:
        // opening wrote the usable entries back.
        var aside = Assert.Single(Directory.GetFiles(dir.Path), f => f != dir.StoreFile);
        Assert.StartsWith(dir.StoreFile + ".corrupt-", aside, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Equal($"preference file {dir.StoreFile} has a value that cannot be used: {problem}; that key starts from its default " +
                     $"and the other 3 values are kept; the file as found is kept as {aside}", Assert.Single(LogLines.Lines));

        // What was kept is on disk already: a start after a crash finds it, and nothing more is said.
        var again = PreferenceStore.Open(dir.Path);
        // The key that could not be used is absent from the rewritten file, which is why this
        // second opening finds nothing to report.
        Assert.Equal(new[] { "BOARD", "SOUND", "TIME" }, again.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("AQID", 0, 37.25f), (again.GetString("BOARD"), again.GetInt("SOUND", 1), again.GetFloat("TIME")));
        Assert.Single(LogLines.Lines);
    }

    // A folder another copy may own is left exactly as found, even when its file is damaged:
    // nothing moved aside, nothing rewritten, no stale temporary file cleared.
    [Theory]
    [InlineData("{\"version\": 1, \"values\": {\"LEVEL\": 7, \"SOUND\": {\"type\": \"int\", \"value\": 0}}}", 1)]
    [InlineData("{\"version\": 1, \"values\": {\"LEVEL\": {", 0)]
    public void AStoreKeptInMemoryLeavesADamagedFileAndItsFolderAlone(string contents, int keysKept)
    {
        File.WriteAllText(dir.StoreFile, contents);
        var stale = Path.Combine(dir.Path, ".prefs.json.999999999.tmp");
        File.WriteAllText(stale, "left by a copy long gone");
        var before = Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).ToArray();

        // keepInMemory still reads the file, so usable values are there to play with, but it
        // forbids every change on disk, the clearing of stale files included.
        var store = PreferenceStore.Open(dir.Path, keepInMemory: true);
        store.SetInt("LEVEL", 3);
        store.Flush();

        // The one added is LEVEL, set above. In the first case SOUND is kept and LEVEL, a bare 7,
        // is not, so 1 + 1 = 2; in the second the file is cut short and nothing is kept, so 0 + 1
        // = 1.
        Assert.Equal(keysKept + 1, store.Keys.Count());
        Assert.Equal(before, Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(contents, File.ReadAllText(dir.StoreFile));
        Assert.Contains("left untouched", Assert.Single(LogLines.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void SeveralEntriesThatCannotBeUsedAreCountedInTheOneLine()
    {
        File.WriteAllText(dir.StoreFile, "{\"values\": {\"a\": 1, \"b\": {\"type\": \"int\", \"value\": 2}, \"c\": {\"type\": \"int\"}, \"d\": []}}");
        var store = PreferenceStore.Open(dir.Path);
        Assert.Equal(new[] { "b" }, store.Keys);
        // Three entries fail: "a" is a bare number, "c" has no value and "d" is a list. The first
        // in file order is named and the other 2 are counted, while "b" is the 1 value kept.
        Assert.Contains("the entry \"a\" has no type and value (and 2 other entries that cannot be used either); that key starts from its default and the other 1 value is kept", Assert.Single(LogLines.Lines), StringComparison.Ordinal);
    }

    // An editor may put a byte-order mark first: it is no part of the JSON, and a fault on the
    // first line is counted after it.
    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("LEVEL", 12);
        store.SetString("BOARD", "AQID");
        Assert.True(store.Flush());
        // The three bytes are the UTF-8 form of the mark, put before a file the store wrote
        // itself, so the mark is the only difference.
        File.WriteAllBytes(dir.StoreFile, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(dir.StoreFile)]);

        var again = PreferenceStore.Open(dir.Path);
        Assert.Equal((12, "AQID"), (again.GetInt("LEVEL"), again.GetString("BOARD")));
        Assert.Empty(LogLines.Lines);
        // No copy was set aside, so the mark alone does not count as damage.
        Assert.Equal(new[] { dir.StoreFile }, Directory.GetFiles(dir.Path));

        // The second brace is the 11th character of the text. Counting the mark would move the
        // reported column on.
        File.WriteAllBytes(dir.StoreFile, [0xEF, 0xBB, 0xBF, .. "{\"values\" {}}"u8]);
        PreferenceStore.Open(dir.Path);
        // The text is 13 characters long, so the cut is reported at column 14. The opening above
        // has moved the earlier damaged file aside, so this one is written to a free path.
        File.WriteAllBytes(dir.StoreFile, [0xEF, 0xBB, 0xBF, .. "{\"values\": {}"u8]);
        PreferenceStore.Open(dir.Path);
        Assert.Collection(LogLines.Lines,
            l => Assert.Contains("it is not valid JSON at line 1, column 11;", l, StringComparison.Ordinal),
            l => Assert.Contains("it is cut short: it ends at line 1, column 14 before", l, StringComparison.Ordinal));
    }

    // The game says what its keys hold; a line about a stored value then names the setting and
    // the file. A store in memory has no file to name, and a key nobody described is named as it is.
    [Fact]
    public void ALineAboutADescribedKeyNamesTheSettingAndTheFile()
    {
        StoreKeys.Describe("test LEVEL", "the saved test level");
        // A rule for a family of keys gives null for a key it does not know. "test record " is 12
        // characters long, so k[12..] leaves "7" of "test record 7".
        StoreKeys.Describe(k => k.StartsWith("test record ", StringComparison.Ordinal) ? "a test record of level " + k[12..] : null);
        var store = PreferenceStore.Open(dir.Path);
        var memory = PreferenceStore.InMemory();
        // The file store goes first and the memory store second, and the six expected lines follow
        // that order.
        foreach (var s in new[] { store, memory })
        {
            s.SetFloat("test LEVEL", 3f);
            s.SetString("test record 7", "x");
            s.SetString("undescribed", "y");
            s.GetInt("test LEVEL", 1);
            s.GetInt("test record 7", 0);
            s.GetInt("undescribed", 0);
        }
        Assert.Equal(new[]
        {
            $"test LEVEL (the saved test level, in {dir.StoreFile}) holds a float, not an integer; using the default 1",
            $"test record 7 (a test record of level 7, in {dir.StoreFile}) holds a string, not an integer; using the default 0",
            "undescribed holds a string, not an integer; using the default 0",
            "test LEVEL holds a float, not an integer; using the default 1",
            "test record 7 holds a string, not an integer; using the default 0",
            "undescribed holds a string, not an integer; using the default 0",
        }, LogLines.Lines);
        // About gives an empty text both for a described key of a store without a file and for an
        // undescribed key of a store with one, so it takes a description and a file together to
        // add anything.
        Assert.Equal(("", ""), (memory.About("test LEVEL"), store.About("undescribed")));

        // The usable entry "b" makes this a file with one bad value and not an unreadable one, so
        // the line names the entry.
        File.WriteAllText(dir.StoreFile, "{\"values\": {\"test LEVEL\": {\"type\": \"int\", \"value\": -0.5}, \"b\": {\"type\": \"int\", \"value\": 2}}}");
        PreferenceStore.Open(dir.Path);
        Assert.Contains(": the entry \"test LEVEL\" (the saved test level) is an integer but holds no 32-bit whole number;", LogLines.Lines[^1], StringComparison.Ordinal);
    }

    // A folder of mode 000 holds files nobody may look at: the game plays without saving, with
    // one line for its three stores and the window's file, and touches nothing there. Root may
    // enter any folder, so the helper runs without that power then.
    [Fact]
    public void AFolderThatCannotBeEnteredIsSaidOnceAndNothingInItIsTouched()
    {
        if (OperatingSystem.IsWindows()) return;
        var shut = System.IO.Path.Combine(dir.Path, "shut");
        Directory.CreateDirectory(shut);
        File.WriteAllText(System.IO.Path.Combine(shut, PreferenceStore.FileName), "{\"values\": {}}");
        // Set only after the file is in place, since from here on an ordinary user can neither
        // list nor enter the folder.
        File.SetUnixFileMode(shut, UnixFileMode.None);
        try
        {
            // A separate process does the opening, because this one may be running as root, whom
            // the mode would not stop.
            var (code, output, errors) = RunWriterBoundByModes("open", shut);
            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.Equal("flushed False False False", output.Trim());
            Assert.Equal($"progress will not be kept: the folder {shut} cannot be entered (permission denied)", errors.Trim());
        }
        finally
        {
            // Has to come before the checks below, which list and read the folder, and before the
            // temporary folder is removed. Being in a finally block, it also runs when an
            // assertion fails.
            File.SetUnixFileMode(shut, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFileSystemEntries(shut).Select(System.IO.Path.GetFileName));
        Assert.Equal("{\"values\": {}}", File.ReadAllText(System.IO.Path.Combine(shut, PreferenceStore.FileName)));
    }

    /// <summary>Runs the store writer to its end, bound by file modes as any user is: run as root,
    /// it goes without root's power to pass them by (still root, so it can reach the runtime
    /// wherever that is installed).</summary>
    private static (int Code, string Output, string Errors) RunWriterBoundByModes(params string[] args)
    {
        // The dotnet command line sets this variable to its own path; without it, dotnet is looked
        // up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // These two capabilities let root ignore file and folder permissions. Taken out of the
        // bounding set, they cannot be regained by the program that setpriv then starts, so mode
        // 000 holds for it too.
        var command = Environment.IsPrivilegedProcess
            ? new[] { "setpriv", "--bounding-set=-dac_override,-dac_read_search", dotnet }
            : new[] { dotnet };
        var psi = new System.Diagnostics.ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The order is what is left of the command, then the writer program, then its arguments.
        // ArgumentList passes each as it is, so a path with spaces needs no quoting.
        foreach (var a in command.Skip(1).Append(AtomicFlushTests.WriterPath()).Concat(args)) psi.ArgumentList.Add(a);
        using var writer = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after it ended, a
        // full pipe would block the writer and the wait would run into its limit.
        var output = writer.StandardOutput.ReadToEndAsync();
        var errors = writer.StandardError.ReadToEndAsync();
        if (!writer.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            writer.Kill();
            Assert.Fail("the writer did not end");
        }
        // The process has ended, so its ends of the pipes are closed and the two reads can finish.
        return (writer.ExitCode, output.Result, errors.Result);
    }

    // Each key keeps its type: asked for as another, the default comes back, said once per key.
    [Fact]
    public void AValueOfAnotherTypeGivesTheDefaultWithOneLineNamingTheKey()
    {
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("TIME", 40);
        store.SetFloat("LEVEL", 3f);
        store.SetString("SOUND", "1");
        Assert.Equal(200f, store.GetFloat("TIME", 200f));
        Assert.Equal(200f, store.GetFloat("TIME", 200f));
        Assert.Equal(1, store.GetInt("LEVEL", 1));
        Assert.Equal(1, store.GetInt("SOUND", 1));
        // A third question for TIME as the wrong type, this time as a string, adds no line: the
        // key was already reported, whatever type is asked for.
        Assert.Equal("", store.GetString("TIME"));
        // Asking for the wrong type neither converts nor removes what is stored.
        Assert.Equal(40, store.GetInt("TIME"));
        Assert.Equal(new[]
        {
            "TIME holds an integer, not a float; using the default 200",
            "LEVEL holds a float, not an integer; using the default 1",
            "SOUND holds a string, not an integer; using the default 1",
        }, LogLines.Lines);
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
        // The file can be read again by now, as the stream is closed. The store stays read-only
        // all the same, because it never saw the values in the file and a save would replace them
        // with its defaults.
        Assert.True(store.IsReadOnly);
        Assert.Equal(1, store.GetInt("LEVEL", 1));
        store.SetInt("LEVEL", 1);
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(before, File.ReadAllBytes(dir.StoreFile));
        Assert.Equal(new[] { dir.StoreFile }, Directory.GetFiles(dir.Path));
        // One opening and two refused flushes give two lines, so the repeated refusal is silent.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("cannot be read", log.Lines[0]);
    }
}
