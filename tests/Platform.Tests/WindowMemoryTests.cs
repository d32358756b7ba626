using Platform.Services;

namespace Platform.Tests;

/// <summary>The window's placement between runs: its file, and whether it still fits a screen.</summary>
public class WindowMemoryTests : EngineTest
{
    [Fact]
    public void APlacementComesBackAsSavedAndASecondSaveReplacesIt()
    {
        using var dir = new TempDir();
        Assert.Null(WindowMemory.Load(dir.Path));
        Assert.Empty(LogLines.Lines);   // a first run says nothing

        Assert.True(WindowMemory.Save(dir.Path, new WindowPlacement(-20, 40, 700, 800, true)));
        Assert.Equal(new WindowPlacement(-20, 40, 700, 800, true), WindowMemory.Load(dir.Path));
        Assert.True(WindowMemory.Save(dir.Path, new WindowPlacement(5, 6, 540, 960, false)));
        Assert.Equal(new WindowPlacement(5, 6, 540, 960, false), WindowMemory.Load(dir.Path));
        Assert.Equal(new[] { WindowMemory.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    // A link that leads nowhere looked like a first run: now it is said, and the next save
    // puts a file in its place rather than making one where it points.
    [Fact]
    public void ADanglingLinkInTheFilesPlaceIsSaidAndReplacedBySavingNeverWrittenThrough()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, WindowMemory.FileName);
        var nowhere = Path.Combine(dir.Path, "nowhere.json");
        File.CreateSymbolicLink(file, nowhere);
        Assert.Null(WindowMemory.Load(dir.Path));
        Assert.Equal($"{file} is a link to {nowhere}, which does not exist: the window opens at its default size, and a save puts a file in the link's place", Assert.Single(LogLines.Lines));
        Assert.True(WindowMemory.Save(dir.Path, new WindowPlacement(0, 0, 540, 960, false)));
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.False(File.Exists(nowhere));
        Assert.NotNull(WindowMemory.Load(dir.Path));
    }

    public static TheoryData<string> Unusable => new()
    {
        "{\"x\": 1, \"y\": 2, \"width\": 7",                               // cut short
        "not json at all",
        "null",
        "{\"x\": 1, \"y\": 2}",                                            // no size
        "{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 800}",
        "{\"x\": 1, \"y\": 2, \"width\": 700, \"height\": 99999}",
        "{\"x\": 99999999, \"y\": 2, \"width\": 700, \"height\": 800}",
        "{\"x\": \"left\", \"y\": 2, \"width\": 700, \"height\": 800}",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableFileIsLoggedOnceAndIgnored(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, WindowMemory.FileName), text);
        Assert.Null(WindowMemory.Load(dir.Path));
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains(WindowMemory.FileName, line);
        Assert.Contains("default size", line);
        // The next close writes a good one over it.
        Assert.True(WindowMemory.Save(dir.Path, new WindowPlacement(0, 0, 540, 960, false)));
        Assert.NotNull(WindowMemory.Load(dir.Path));
    }

    // What was wrong, in a player's words: the key, its line and column as an editor counts them,
    // and no type name of the game's code nor a position counted from 0.
    public static TheoryData<string, string> Wrong => new()
    {
        { "{\n  \"x\": 1,\n  \"width\": \"700\",\n  \"height\": 800\n}", "(\"width\" at line 3, column 12 holds \"700\", not a whole number of pixels)" },
        { "{\"x\": 1, \"y\": 2.5}", "(\"y\" at line 1, column 15 holds 2.5, not a whole number of pixels)" },
        { "{\"height\": 99999999999}", "(\"height\" at line 1, column 12 holds 99999999999, not a whole number of pixels)" },
        { "{\"x\": 1,\n\"fullscreen\": \"yes\"}", "(\"fullscreen\" at line 2, column 15 holds \"yes\", not true or false)" },
        { "{\"x\": null}", "(\"x\" at line 1, column 7 holds null, not a whole number of pixels)" },
        { "{\"x\": 1,\n \"y\" 2}", "(it is not valid JSON at line 2, column 6)" },
        { "[1, 2]", "(it holds no JSON object at line 1, column 1)" },
        { "{\"x\": 1} {}", "(it is not valid JSON at line 1, column 10)" },
        { "{\"\\ud800\": 1}", "(it holds a key that is not valid Unicode)" },
    };

    // A value of the right type that no window leaves behind is named with its key and the range.
    [Theory]
    [InlineData("{\"x\": 1, \"y\": 2}", "it has no \"width\"")]
    [InlineData("{\"width\": 700}", "it has no \"height\"")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 800}", "\"width\" is 0, not a side of 100 to 16384 pixels")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 700, \"height\": 99999}", "\"height\" is 99999, not a side of 100 to 16384 pixels")]
    [InlineData("{\"x\": 99999999, \"y\": 2, \"width\": 700, \"height\": 800}", "\"x\" is 99999999, not a place from -16384 to 16384")]
    [InlineData("{\"x\": 1, \"y\": -20000, \"width\": 700, \"height\": 800}", "\"y\" is -20000, not a place from -16384 to 16384")]
    public void AValueNoWindowLeavesIsNamedWithItsKey(string text, string reason)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, WindowMemory.FileName);
        File.WriteAllText(file, text);
        Assert.Null(WindowMemory.Load(dir.Path));
        Assert.Equal($"{file} holds no usable window size ({reason}): the window opens at its default size", Assert.Single(LogLines.Lines));
    }

    [Theory]
    [MemberData(nameof(Wrong))]
    public void AnUnreadableFileIsNamedWithTheKeyAndPlaceOfWhatIsWrong(string text, string reason)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, WindowMemory.FileName);
        File.WriteAllText(file, text);
        Assert.Null(WindowMemory.Load(dir.Path));
        Assert.Equal($"{file} cannot be read {reason}: the window opens at its default size", Assert.Single(LogLines.Lines));
    }

    // An editor may put a byte-order mark first; it is no part of the JSON, and the column of a
    // fault on the first line is counted after it.
    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, WindowMemory.FileName);
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"x\": 3, \"y\": 4, \"width\": 600, \"height\": 700, \"fullscreen\": true}"u8]);
        Assert.Equal(new WindowPlacement(3, 4, 600, 700, true), WindowMemory.Load(dir.Path));
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"x\": true}"u8]);
        Assert.Null(WindowMemory.Load(dir.Path));
        Assert.Contains("\"x\" at line 1, column 7 holds true", Assert.Single(LogLines.Lines));
    }

    public static TheoryData<string, string> NotAFileKinds => new()
    {
        { "fifo", "it is a named pipe, not a file" },
        { "zero", "it is a device, not a file" },
        { "folder", "it is a folder, not a file" },
        { "huge", $"it holds 12 KB, more than the {CheckedFile.Size(WindowMemory.MaxFileSize)} allowed" },
    };

    // A pipe would block the read, /dev/zero would never end: neither is read, nothing hangs,
    // and the file is left as it was found.
    [Theory]
    [MemberData(nameof(NotAFileKinds))]
    public async Task AWindowFileThatIsNotAFileIsNamedAndNeverRead(string kind, string reason)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, WindowMemory.FileName);
        NotAFile.Make(kind, file, 3 * WindowMemory.MaxFileSize);
        // A timeout fails the test instead of hanging it.
        var placement = await Task.Run(() => WindowMemory.Load(dir.Path)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(placement);
        Assert.Equal($"{file} cannot be read ({reason}): the window opens at its default size", Assert.Single(LogLines.Lines));
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir.Path));
    }

    // A close killed between its write and its rename leaves a temp file; the next start clears
    // those of processes gone, and leaves the one of a process still writing.
    [Fact]
    public void TempFilesOfDeadWritersAreClearedAtStartAndThoseOfLiveOnesKept()
    {
        using var dir = new TempDir();
        using var writer = System.Diagnostics.Process.Start("sleep", "30");
        try
        {
            var running = Path.Combine(dir.Path, $".{WindowMemory.FileName}.{writer.Id}.tmp");
            var dead = new[] { 999999999, 999999998 }.Select(pid => Path.Combine(dir.Path, $".{WindowMemory.FileName}.{pid}.tmp")).ToArray();
            var other = Path.Combine(dir.Path, $".{PreferenceStore.FileName}.999999999.tmp");
            foreach (var f in dead.Append(running).Append(other)) File.WriteAllText(f, "{");
            Assert.Null(WindowMemory.Load(dir.Path));
            Assert.True(File.Exists(running), "the running writer's temp file was removed");
            Assert.All(dead, f => Assert.False(File.Exists(f), $"{f} was kept"));
            Assert.True(File.Exists(other), "another file's temp file was taken for the window's");
            Assert.Empty(LogLines.Lines);
        }
        finally
        {
            writer.Kill();
            writer.WaitForExit();
        }
    }

    // The same path as the stores: the file is in place and its folder synced when the replace
    // is told done, and a rename that fails leaves no temp file.
    [Fact]
    public void ASaveGoesThroughTheStoresAtomicReplace()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, WindowMemory.FileName);
        var seen = new List<(string Path, bool Whole)>();
        AtomicFile.Replaced = p => seen.Add((p, File.ReadAllText(p).Contains("\"height\": 700", StringComparison.Ordinal)));
        try
        {
            Assert.True(WindowMemory.Save(dir.Path, new WindowPlacement(1, 2, 600, 700, false)));
        }
        finally
        {
            AtomicFile.Replaced = null;
        }
        Assert.Equal(new[] { (file, true) }, seen);

        File.Delete(file);
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        Assert.False(WindowMemory.Save(dir.Path, new WindowPlacement(1, 2, 600, 700, false)));
        Assert.StartsWith($"the window's size and place cannot be kept in {file}: ", Assert.Single(LogLines.Lines), StringComparison.Ordinal);
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsLoggedAndLeavesNoTempFile()
    {
        using var dir = new TempDir();
        var blocked = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocked, "");
        Assert.False(WindowMemory.Save(blocked, new WindowPlacement(0, 0, 540, 960, false)));
        Assert.Contains(LogLines.Lines, l => l.Contains("cannot be kept", StringComparison.Ordinal));
        Assert.Equal(new[] { "file" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    public static TheoryData<int, int, int, int, bool> Placements => new()
    {
        // x, y, width, height of the window on a desktop of 1920x1080 at 0,0 beside 1280x1024 at 1920,0
        { 100, 50, 700, 800, true },
        { 0, 0, 1920, 1080, true },        // the whole first screen
        { 1920, 0, 1280, 1024, true },     // the whole second one
        { 2000, 100, 540, 900, true },
        { 1700, 100, 540, 900, false },    // across the two
        { -10, 50, 700, 800, false },      // off the left edge
        { 100, 500, 700, 800, false },     // past the bottom
        { 2000, 100, 540, 960, false },    // past the second screen's bottom
        { 4000, 100, 540, 900, false },    // on a screen no longer there
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void APlacementFitsWhenItLiesWhollyOnOneScreen(int x, int y, int w, int h, bool fits)
    {
        var screens = new[] { new ScreenArea(0, 0, 1920, 1080), new ScreenArea(1920, 0, 1280, 1024) };
        Assert.Equal(fits, WindowMemory.Fits(new WindowPlacement(x, y, w, h, false), screens));
        Assert.False(WindowMemory.Fits(new WindowPlacement(x, y, w, h, false), Array.Empty<ScreenArea>()));
    }
}
