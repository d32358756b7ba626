using TestFiles;

namespace Critterbolt.EndToEnd;

/// <summary>
/// Content files that are no files, or pictures too big, as a player's copy of the game may
/// hold them: each is named in one line and its fallback drawn, and the game starts as always.
/// A named pipe for the font hung the start with nothing in the log; a tile of 2048 x 2048 (the
/// window's icon too) ended it at once with an X error.
/// </summary>
public sealed class ContentFileTests
{
    [DesktopFact]
    public void PipesDevicesAndHugePicturesInTheContentNeitherHangNorStopTheStart()
    {
        var root = GameRun.NewRoot();
        string content = "";
        var dll = BadInputTests.CopyOfTheGame(root, levels =>
        {
            content = Path.GetDirectoryName(levels)!;
            StandIns.Make(Path.Combine(content, "fonts", "Fredoka-Bold.ttf"), StandIns.Pipe);
            StandIns.Make(Path.Combine(content, "ui", "background.png"), StandIns.Zero);
            StandIns.Make(Path.Combine(content, "animations", "burst.json"), StandIns.Pipe);
            // The icon's tile, a real picture of 2048 x 2048; and a header that claims 16384 x 16384.
            File.WriteAllBytes(Path.Combine(content, "tiles", "05-fox.png"), PngFiles.Rgba(2048, 2048, (x, y) => (x ^ y) * 0x010101));
            File.WriteAllBytes(Path.Combine(content, "tiles", "00-dog-face.png"), PngFiles.Zeros(16384, 16384, 6, 8, 0, 10));
        });
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Args = ["--mute", "--screenshot", shot, "--after", "0.3"] });
        run.ExpectExit(0, TimeSpan.FromSeconds(60));

        var lines = run.Output.Split('\n');
        string Only(string file) => Assert.Single(lines, l => l.Contains(file, StringComparison.Ordinal));
        Assert.Equal($"font {Path.Combine(content, "fonts", "Fredoka-Bold.ttf")} is a named pipe, not a file; the built-in font is used", Only("Fredoka"));
        Assert.Equal($"picture {Path.Combine(content, "ui", "background.png")} is a device, not a file; drawn as a placeholder", Only("background.png"));
        Assert.Equal($"animation file {Path.Combine(content, "animations", "burst.json")} is a named pipe, not a file; it is skipped", Only("burst.json"));
        Assert.Equal($"picture {Path.Combine(content, "tiles", "00-dog-face.png")} is 16384 x 16384 pixels, larger than the 4096 x 4096 a picture may be; drawn as a placeholder", Only("00-dog-face"));
        Assert.DoesNotContain(lines, l => l.Contains("05-fox", StringComparison.Ordinal));
        Assert.Contains("first frame drawn", lines);
        var png = Png.Read(shot);
        Assert.True(png.Width > 0 && png.Height > 0);
    }

    // The start waited for the table for ever: a pipe gives nothing until a writer comes.
    [Fact]
    public void APipeForTheLevelTableStopsTheStartSayingWhatItIs()
    {
        var root = GameRun.NewRoot();
        string? path = null;
        var dll = BadInputTests.CopyOfTheGame(root, levels =>
        {
            path = levels;
            StandIns.Make(levels, StandIns.Pipe);
        });
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Window = false });
        run.ExpectExit(1, TimeSpan.FromSeconds(60));
        Assert.Contains($"critterbolt cannot start: level table {path} is a named pipe, not a file", run.Lines);
    }
}
