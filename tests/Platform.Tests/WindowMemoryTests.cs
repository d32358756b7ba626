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
