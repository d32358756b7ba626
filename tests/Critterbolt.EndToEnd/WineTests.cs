using System.Buffers.Binary;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The Windows build, published for real and run under Wine on a private Xvfb: it plays a
/// level through, keeps its data and log in the local application data, cuts an oversized
/// window to the screen raylib reports, and is a windowed program.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class WineTests : IDisposable
{
    private readonly string root = GameRun.NewRoot();

    public void Dispose()
    {
        // This run's own Wine server, found by its prefix; no other is touched.
        if (Directory.Exists(Prefix)) Run("wineserver", ["-k"], TimeSpan.FromSeconds(30));
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Prefix => Path.Combine(root, "prefix");

    [WineFact]
    public void The_windows_build_plays_a_level_under_wine_and_keeps_its_data_where_windows_does()
    {
        var build = Path.Combine(root, "build");
        var publish = Run(Path.Combine(Tools.RepoRoot(), "tools", "publish.sh"), ["--target", "win-x64", build], TimeSpan.FromMinutes(5));
        Assert.True(publish.Code == 0, publish.Output);
        var exe = Path.Combine(build, "critterbolt.exe");
        Assert.True(File.Exists(Path.Combine(build, "raylib.dll")), "raylib.dll is not beside the game");
        // The PE header's subsystem: 2 is a windowed program, 3 one that opens a console.
        var header = File.ReadAllBytes(exe);
        int pe = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(0x3C));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(pe + 92)));

        var boot = Run("wine", ["wineboot", "--init"], TimeSpan.FromMinutes(3));
        Assert.True(boot.Code == 0, boot.Output);
        Run("wineserver", ["-w"], TimeSpan.FromMinutes(2));

        var version = Run("wine", [exe, "--version"], TimeSpan.FromMinutes(2));
        Assert.True(version.Code == 0, version.Output);
        Assert.Contains("critterbolt 0.1.0", version.Output);

        using var x = PrivateXServer.Start(TimeSpan.FromSeconds(30));
        // The title as the Linux build draws it, at the default window (in a fresh prefix: none remembered).
        var shot = Path.Combine(root, "title.png");
        var title = Run("wine", [exe, "--screenshot", shot, "--after", "1.5", "--mute"], TimeSpan.FromMinutes(2), x.Display);
        Assert.True(title.Code == 0 && File.Exists(shot), title.Output);
        TitleScreenTests.ShowsTheTitle(shot);

        var play = Run("wine", [exe, "--autoplay", "--levels", "1", "--mute", "--verbose", "--windowed", "2000x2000"], TimeSpan.FromMinutes(3), x.Display);
        Assert.True(play.Code == 0, play.Output);
        Assert.Contains("win ok", play.Output);
        Assert.Contains($"a window of 2000x2000 does not fit the screen's {XServer.Width}x{XServer.Height}", play.Output);
        Assert.DoesNotContain("no X display", play.Output);

        var local = Assert.Single(Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")),
                                  d => Directory.Exists(Path.Combine(d, "AppData", "Local", "Critterbolt")));
        var data = Path.Combine(local, "AppData", "Local", "Critterbolt");
        Assert.True(File.Exists(Path.Combine(data, "records.json")), "no records in " + data);
        Assert.Contains("win ok", File.ReadAllText(Path.Combine(data, "logs", "critterbolt.log")));
    }

    private (int Code, string Output) Run(string program, string[] args, TimeSpan limit, string? display = null) =>
        ToolRun.Run(program, args, limit, psi =>
        {
            psi.Environment["WINEPREFIX"] = Prefix;
            // A crash ends the run instead of waiting at Wine's debugger; Wine's own chatter stays out.
            psi.Environment["WINEDLLOVERRIDES"] = "winedbg.exe=d";
            psi.Environment["WINEDEBUG"] = "-all";
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        });
}

/// <summary>The tests that publish the game: one publish at a time, since each restores the same
/// project for its own target into the same obj folder.</summary>
[CollectionDefinition(Name)]
public sealed class PublishCollection
{
    public const string Name = "Publish";
}

/// <summary>A test that needs Wine as well as Xvfb: skipped without them off CI, with what to
/// install; on CI a missing Wine fails it.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        Skip = new DesktopFactAttribute().Skip;
        if (Skip is null && !Tools.OnCi && !Tools.OnPath("wine"))
            Skip = "needs wine (apt-get install wine wine64, or run ./test.sh as root)";
    }
}
