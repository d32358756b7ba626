/*
 * Runs one test whose stages each build on what the last left on disk: publish, install, start,
 * refused second install, uninstall. Everything but the started game's own run folder lives under
 * one temporary root, deleted in Dispose. The scripts go through Run, which points them at the
 * temporary home, while the game itself goes through GameRun. A listing of the home taken before
 * the install is the yardstick for the uninstall.
 */
using System.Buffers.Binary;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The self-contained build and the per-user install: published for real, installed into a
/// temporary home, started through its link, and removed again without a trace.
/// </summary>
[Collection(PublishCollection.Name)]
public sealed class InstallTests : IDisposable
{
    private readonly string root = GameRun.NewRoot();

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void AnInstallIntoAHomeRunsThroughItsLinkAndTheUninstallLeavesTheHomeAsItWas()
    {
        var repo = Tools.RepoRoot();
        var build = Path.Combine(root, "build");
        var publish = Run(Path.Combine(repo, "tools", "publish.sh"), new[] { build }, home: null, TimeSpan.FromMinutes(5));
        Assert.True(publish.Code == 0, publish.Output);
        // The build must hold exactly these two files at its top level; the ordinal sort makes the
        // comparison independent of listing order.
        Assert.Equal(new[] { "critterbolt", "libraylib.so" },
                     Directory.GetFiles(build).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "critterbolt"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "critterbolt", "prefs.json"), "{\"KEY_LEVEL\":{\"i\":7}}");
        // Taken after the player's prefs are written and before the install, so the uninstall has
        // to keep the former and remove the latter.
        var before = Snapshot(home);
        var installer = Path.Combine(repo, "tools", "install.sh");

        var install = Run(installer, new[] { "--from", build }, home, TimeSpan.FromMinutes(1));
        Assert.True(install.Code == 0, install.Output);
        Assert.DoesNotContain("problems", install.Output);

        // The installed game, started through its link as the player's shell would.
        var link = Path.Combine(home, ".local", "bin", "critterbolt");
        // GameRun gives the game data, state and cache folders under its own root, so this start
        // adds none of them to the home compared later.
        using (var version = GameRun.Start(new GameLaunch
        {
            Game = link,
            Window = false,
            Args = ["--version"],
            Environment = new Dictionary<string, string> { ["HOME"] = home },
        }))
        {
            version.ExpectExit(0);
            Assert.Contains("critterbolt 0.1.0", version.Output);
        }

        var desktopFile = Path.Combine(home, ".local", "share", "applications", "critterbolt.desktop");
        Assert.Contains("Exec=" + Path.Combine(home, ".local", "lib", "critterbolt", "critterbolt"), File.ReadAllText(desktopFile));
        // On CI the check is not skipped when the validator is absent from the path; elsewhere it
        // is.
        if (Tools.OnCi || Tools.OnPath("desktop-file-validate"))
        {
            var check = Run("desktop-file-validate", new[] { desktopFile }, home, TimeSpan.FromMinutes(1));
            Assert.True(check.Code == 0 && check.Output.Trim().Length == 0, check.Output);
        }
        var icon = File.ReadAllBytes(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "critterbolt.png"));
        // A PNG has an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type, so
        // width starts at byte 16 and height at 20, both big-endian.
        Assert.Equal((256, 256), (BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(20))));

        // Installing over an existing install must be refused, and the uninstall below must still
        // work after that refusal.
        var again = Run(installer, new[] { "--from", build }, home, TimeSpan.FromMinutes(1));
        Assert.NotEqual(0, again.Code);

        var uninstall = Run(installer, new[] { "--uninstall" }, home, TimeSpan.FromMinutes(1));
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.Equal(before, Snapshot(home));
        // The snapshot compares sizes only: a level changed from 7 to 8 would keep the length, so
        // the text is checked too.
        Assert.Equal("{\"KEY_LEVEL\":{\"i\":7}}", File.ReadAllText(Path.Combine(home, ".local", "share", "critterbolt", "prefs.json")));
    }

    /// <summary>Every path under the home with its size, so a left-over or a lost file shows.</summary>
    private static string[] Snapshot(string home) =>
        Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(home, p) + (File.Exists(p) ? $" {new FileInfo(p).Length}" : "/"))
            .Order(StringComparer.Ordinal)
            .ToArray();


    private static (int Code, string Output) Run(string program, string[] args, string? home, TimeSpan limit) =>
        ToolRun.Run(program, args, limit, psi =>
        {
            // A null home keeps the caller's environment, as publishing needs; otherwise inherited
            // XDG folders are dropped, since they would take precedence over HOME.
            if (home is null) return;
            psi.Environment["HOME"] = home;
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment.Remove("XDG_STATE_HOME");
        });
}
