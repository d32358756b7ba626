/*
 * Each test builds a fresh root folder, starts the game in it, waits for its exit code, and only
 * then reads the output and any files left behind. Tests that need broken content go through
 * CopyOfTheGame, which duplicates the built game under the root and lets a callback damage the
 * copy, so the shared build stays as it was. Tests about saves or the environment run the normal
 * build and change only the root or the arguments. The two level table tests launch without a
 * window and expect exit code 1; the others need a desktop and expect 0, since the game must carry
 * on.
 */
namespace Critterbolt.EndToEnd;

/// <summary>
/// Bad input as players meet it: a level table that is broken or missing stops the game with a
/// message that says what to mend, before it even looks for a display; a corrupt save or a
/// missing picture is logged and the game plays on.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Goes first in the table so that the bad row after it is the second, which is why the message
    /// must say "level 2".
    /// </summary>
    private const string GoodRow = "{\"row\":4,\"col\":4,\"maxItem\":3,\"time\":20,\"swapModeLv\":0}";

    [Fact]
    public void ABrokenRowStopsTheGameNamingItsLevelAndField()
    {
        var root = GameRun.NewRoot();
        var dll = CopyOfTheGame(root, levels =>
            File.WriteAllText(levels, "{\"levels\":[" + GoodRow + ",{\"row\":4,\"col\":4,\"maxItem\":99,\"time\":20,\"swapModeLv\":0}]}"));
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Window = false });
        run.ExpectExit(1);
        // One line names the level, the field and the value found there; its wording is free.
        Assert.Contains(run.Output.Split('\n'), l => l.Contains("level 2", StringComparison.Ordinal) &&
            l.Contains("\"maxItem\"", StringComparison.Ordinal) && l.Contains("99", StringComparison.Ordinal));
        // With no window provided, a display check that ran first would leave this message, so its
        // absence shows that the table was checked earlier.
        Assert.DoesNotContain("no X display", run.Output);
        // A refused table must not leave a save behind either.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "prefs.json")));
    }

    [Fact]
    public void AMissingTableSaysWhichFile()
    {
        var root = GameRun.NewRoot();
        string? path = null;
        // The callback is the only place that learns the copied table's path, so it keeps it for
        // the message check below.
        var dll = CopyOfTheGame(root, levels => { File.Delete(levels); path = levels; });
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Window = false });
        run.ExpectExit(1);
        Assert.Contains($"level table {path} is missing", run.Output);
    }

    [DesktopFact]
    public void ACorruptSaveIsMovedAsideAndTheGameStartsFresh()
    {
        var root = GameRun.NewRoot();
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // The JSON stops in the middle of a key, as a write cut short would leave it, so it cannot
        // be parsed.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"values\":{\"LV_CLA");
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--screenshot", shot, "--after", "0.5"] });
        run.ExpectExit(0);
        Assert.Contains("is unreadable", run.Output);
        // Exactly one file must match, and the next check finds the damaged text still in it: the
        // player's old save is kept, not thrown away.
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        Assert.StartsWith("{\"version\":1,\"values\":{\"LV_CLA", File.ReadAllText(aside));
        Assert.True(File.Exists(shot));
    }

    [DesktopFact]
    public void AMissingPictureIsLoggedAndTheTitleStillDraws()
    {
        var root = GameRun.NewRoot();
        var dll = CopyOfTheGame(root, levels => File.Delete(Path.Combine(Path.GetDirectoryName(levels)!, "ui", "background.png")));
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Args = ["--screenshot", shot, "--after", "0.5"] });
        run.ExpectExit(0);
        Assert.Contains("background.png is missing", run.Output);
        var png = Png.Read(shot);
        var colours = new HashSet<int>();
        // Packs red, green and blue into one int and leaves out alpha, so pixels differing only in
        // alpha count once; (1, 2, 3) becomes 0x010203.
        for (int i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the title did not draw");
    }

    [DesktopFact]
    public void AWindowLargerThanTheScreenOpensAtTheScreenSize()
    {
        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--windowed", "16384x16384", "--screenshot", shot, "--after", "0.2"] });
        run.ExpectExit(0);
        // The expected text holds the display's size, so this test passes only on a 1280x1024
        // screen.
        Assert.Contains("a window of 16384x16384 does not fit the screen's 1280x1024; opening 1280x1024", run.Output);
        var png = Png.Read(shot);
        Assert.True(png.Width <= 1280 && png.Height <= 1024, $"{png.Width} x {png.Height}");
    }

    // Each broken picture or sound is named once, by the file it really is.
    [DesktopFact]
    public void BrokenPicturesAndSoundsAreEachReportedOnceByTheirOwnName()
    {
        var root = GameRun.NewRoot();
        // Filled in by the callback, which CopyOfTheGame runs before it returns, so the expected
        // messages below can use it.
        string content = "";
        var dll = CopyOfTheGame(root, levels =>
        {
            content = Path.GetDirectoryName(levels)!;
            File.Delete(Path.Combine(content, "tiles", "05-fox.png"));
            // A header that says 0 pixels wide, and one that says -5 high.
            var bear = File.ReadAllBytes(Path.Combine(content, "tiles", "06-bear.png"));
            // In a PNG the 8-byte signature and the first chunk's length and type take 16 bytes;
            // the big-endian width is at 16 to 19 and the height at 20 to 23. Only the width is
            // cleared, hence "0 x 256" below.
            bear[16] = bear[17] = bear[18] = bear[19] = 0;
            File.WriteAllBytes(Path.Combine(content, "tiles", "06-bear.png"), bear);
            var panda = File.ReadAllBytes(Path.Combine(content, "tiles", "07-panda.png"));
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(panda.AsSpan(20), -5);
            File.WriteAllBytes(Path.Combine(content, "tiles", "07-panda.png"), panda);
            // A good header over pixels that cannot be decoded, on a tile of the first level.
            var cat = File.ReadAllBytes(Path.Combine(content, "tiles", "01-cat-face.png"));
            // The header chunk ends at byte 33 (8 + 4 + 4 + 13 + 4). Noise from byte 40 spares the
            // next chunk's length and three letters of its type but overwrites the fourth, so the
            // damage is reported at 33. The fixed seed gives the same noise every run.
            new Random(5).NextBytes(cat.AsSpan(40));
            File.WriteAllBytes(Path.Combine(content, "tiles", "01-cat-face.png"), cat);
            File.Delete(Path.Combine(content, "sounds", "click.wav"));
        });
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Args = ["--autoplay", "--seed", "3", "--screenshot", shot, "--after", "4"] });
        run.ExpectExit(0);
        var lines = run.Output.Split('\n');
        // Fails on no match as well as on two, so each use proves that the file was reported, and
        // reported once.
        string Only(string file) => Assert.Single(lines, l => l.Contains(file, StringComparison.Ordinal));
        Assert.Equal($"picture {Path.Combine(content, "tiles", "05-fox.png")} is missing; drawn as a placeholder", Only("05-fox"));
        Assert.Equal($"picture {Path.Combine(content, "tiles", "06-bear.png")} gives a size of 0 x 256 in its header; drawn as a placeholder", Only("06-bear"));
        Assert.Equal($"picture {Path.Combine(content, "tiles", "07-panda.png")} gives a size of 256 x -5 in its header; drawn as a placeholder", Only("07-panda"));
        // The reason is given: here the first chunk after the header is noise.
        Assert.Equal($"picture {Path.Combine(content, "tiles", "01-cat-face.png")} cannot be loaded: it is damaged at byte 33, where a chunk should begin; drawn as a placeholder", Only("01-cat-face"));
        Assert.Equal($"sound {Path.Combine(content, "sounds", "click.wav")} is missing; it stays silent", Only("click.wav"));
        Assert.DoesNotContain(lines, l => l.Contains("missing.png", StringComparison.Ordinal));
    }

    // Without a sound card ALSA printed some thirty lines and raylib one before the game's own.
    [DesktopFact]
    public void WithoutASoundCardTheTerminalShowsOneLineAboutIt()
    {
        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Args = ["--screenshot", shot, "--after", "0.2"] });
        run.ExpectExit(0);
        var lines = run.Output.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING", StringComparison.Ordinal));
        // A machine with a sound card opens it and says nothing.
        if (!Directory.Exists("/dev/snd") || lines.Any(l => l.StartsWith("no sound device", StringComparison.Ordinal)))
        {
            // Matches the word in any case and anywhere in a line, so a second line mentioning
            // sound fails the test too.
            var line = Assert.Single(lines, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
            Assert.StartsWith("no sound device: the game runs silent", line, StringComparison.Ordinal);
        }
    }

    /// <summary>A damaged copy of the shipped font, made the same way every run.</summary>
    private static byte[] DamagedFont(string kind, byte[] real)
    {
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            // Keeps the first third, so a 90,000-byte font would be cut to 30,000 bytes with its
            // beginning intact.
            case "truncated": return real[..(real.Length / 3)];
            case "random":
                {
                    var noise = new byte[real.Length];
                    new Random(3).NextBytes(noise);
                    return noise;
                }
            // "changed bytes" ends up here, as would any kind not named above.
            default:
                {
                    // Four bytes changed at one place: this change crashed the rasteriser (SIGSEGV)
                    // before fonts were checked.
                    var r = new Random(98);
                    var copy = (byte[])real.Clone();
                    // The position is drawn before the four values, and another draw in between
                    // would change the damage. The highest start is Length - 9, so the last byte
                    // written is at most Length - 6, inside the array.
                    int at = r.Next(copy.Length - 8);
                    for (int k = 0; k < 4; k++) copy[at + k] = (byte)r.Next(256);
                    return copy;
                }
        }
    }

    [DesktopTheory]
    [InlineData("changed bytes")]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void ADamagedFontIsLoggedOnceAndTheTitleDrawsWithTheBuiltInFont(string kind)
    {
        var root = GameRun.NewRoot();
        string? font = null;
        var dll = CopyOfTheGame(root, levels =>
        {
            font = Path.Combine(Path.GetDirectoryName(levels)!, "fonts", "Fredoka-Bold.ttf");
            // The real font is read in full before the write to the same path begins.
            File.WriteAllBytes(font, DamagedFont(kind, File.ReadAllBytes(font)));
        });
        var shot = Path.Combine(root, "shot.png");
        using var run = GameRun.Start(new GameLaunch { Root = root, Game = dll, Args = ["--screenshot", shot, "--after", "0.3"] });
        run.ExpectExit(0);
        Assert.Contains("first frame drawn", run.Output);
        var lines = run.Output.Split('\n').Where(l => l.Contains("font ", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        // The reason in the brackets differs by kind of damage, so only the text on either side of
        // it is checked.
        Assert.StartsWith($"font {font} is damaged (", line, StringComparison.Ordinal);
        Assert.EndsWith("); text is drawn with the built-in font", line, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }

    /// <summary>The built game copied under the run's folder, its level table changed by <paramref name="change"/>.</summary>
    internal static string CopyOfTheGame(string root, Action<string> change)
    {
        var from = Path.GetDirectoryName(GameRun.GameDll())!;
        var to = Path.Combine(root, "game");
        // The folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The search above lists only subfolders, so without this line a build with none would
        // have no target folder.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        // Runs last, on the finished copy, so a callback can reach anything under content from the
        // table's path.
        change(Path.Combine(to, "content", "levels.json"));
        return Path.Combine(to, Path.GetFileName(GameRun.GameDll()));
    }
}
