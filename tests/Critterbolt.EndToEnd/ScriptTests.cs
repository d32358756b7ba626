/*
 * Runs the repository's shell scripts in real bash processes and judges them by exit code, printed
 * text and what they leave on disk. xunit builds a new instance for each test case, so each case
 * works in its own temporary root, which Dispose removes. Stamp loads source-stamp.sh and calls
 * one of its functions; the install and linker tests call Bash directly. The install tests point
 * HOME into the root, which lets them inspect the outcome there.
 */
using System.Diagnostics;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The developer scripts' own decisions, tried on small trees of their own: when play.sh may skip
/// the build, and what install.sh refuses before it builds anything.
/// </summary>
public sealed class ScriptTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("critterbolt-scripts-").FullName;

    public void Dispose()
    {
        // An IOException while cleaning up is dropped, so a leftover folder does not turn a passed
        // test into a failed one.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    // What happens to the tree after the build's stamp was written, and whether play.sh must build again.
    public static TheoryData<string, bool> TreeChanges => new()
    {
        { "nothing", false },
        { "a build adds bin and obj folders", false },
        { "a build writes into bin and obj", false },
        { "a source file is saved", true },
        { "a source file is deleted", true },
        { "a source file is added", true },
        { "a source file is renamed", true },
    };

    /// <summary>
    /// Ages a small tree by an hour, records its stamp, makes one change, then asks
    /// sources_changed. Exit code 0 means "build again" and 1 means "nothing changed".
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void PlayRebuildsOnlyWhenASourceChanged(string change, bool rebuild)
    {
        var src = Path.Combine(root, "src");
        var game = Path.Combine(src, "Game");
        Directory.CreateDirectory(Path.Combine(game, "board"));
        Directory.CreateDirectory(Path.Combine(game, "obj"));
        var source = Path.Combine(game, "board", "Board.cs");
        File.WriteAllText(source, "class Board { }");
        File.WriteAllText(Path.Combine(game, "obj", "project.assets.json"), "{}");
        var past = DateTime.Now.AddHours(-1);
        // The enumeration yields only what lies below root, hence the Append. Folders are aged
        // too, since their times move when entries come and go.
        foreach (var path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Append(root))
            File.SetLastWriteTime(path, past);
        var stamp = Path.Combine(root, ".built");
        Assert.Equal(0, Stamp($"record_sources {stamp} {src}").Code);

        // Ten seconds ahead is plainly newer than the stamp, however coarse the file system's
        // clock, and needs no sleep.
        var later = DateTime.Now.AddSeconds(10);
        // "nothing" has no case and passes straight through; a new row in TreeChanges needs a case
        // here, or it too would test an unchanged tree.
        switch (change)
        {
            case "a build adds bin and obj folders":
                Directory.CreateDirectory(Path.Combine(game, "bin", "Release"));
                Directory.CreateDirectory(Path.Combine(src, "Other", "obj"));
                // The source folder itself becomes newer here, yet the expected answer is still
                // "no build": a folder's time alone must not decide.
                File.SetLastWriteTime(game, later);
                File.SetLastWriteTime(Path.Combine(game, "bin"), later);
                break;
            case "a build writes into bin and obj":
                Directory.CreateDirectory(Path.Combine(game, "bin"));
                File.WriteAllText(Path.Combine(game, "bin", "Game.dll"), "");
                File.SetLastWriteTime(Path.Combine(game, "obj", "project.assets.json"), later);
                break;
            case "a source file is saved":
                File.SetLastWriteTime(source, later);
                break;
            case "a source file is deleted":
                // No remaining file is newer than the stamp after this; only the parent folder's
                // time and the missing name tell of the change.
                File.Delete(source);
                break;
            case "a source file is added":
                File.WriteAllText(Path.Combine(game, "board", "Cell.cs"), "");
                // Dated before the stamp, like a file copied in with its old time, so the new
                // file's own date cannot give it away.
                File.SetLastWriteTime(Path.Combine(game, "board", "Cell.cs"), past);
                break;
            case "a source file is renamed":
                // A move keeps the file's time and the number of files; just the name and the
                // folder's time differ.
                File.Move(source, Path.Combine(game, "board", "Grid.cs"));
                break;
        }

        var check = Stamp($"sources_changed {stamp} {src}");
        // Another code means the script itself failed. Without this line a 127 (command not found)
        // would count as "not 0" and pass the cases that expect false.
        Assert.True(check.Code is 0 or 1, check.Output);
        Assert.Equal(rebuild, check.Code == 0);
    }

    [Fact]
    public void PlayBuildsWhenThereIsNoStamp()
    {
        Directory.CreateDirectory(Path.Combine(root, "src"));
        Assert.Equal(0, Stamp($"sources_changed {Path.Combine(root, "never-built")} {Path.Combine(root, "src")}").Code);
    }

    [Fact]
    public void InstallRefusesAFolderThatIsNotThereBeforeBuildingAnything()
    {
        var missing = Path.Combine(root, "no-such-build");
        var home = Path.Combine(root, "home");
        // Starts empty, so anything the installer wrote before refusing would show in the last
        // assertion.
        Directory.CreateDirectory(home);
        var run = Bash($"HOME={home} {Path.Combine(Tools.RepoRoot(), "tools", "install.sh")} --from {missing}");
        Assert.NotEqual(0, run.Code);
        Assert.Contains(missing, run.Output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    [Fact]
    public void InstallAndUninstallRefuseWhileTheInstalledCopyRunsAndNameIt()
    {
        // A stand-in build: any real executable serves, since only the process's program file counts.
        var build = Path.Combine(root, "build");
        Directory.CreateDirectory(Path.Combine(build, "content", "tiles"));
        File.Copy("/bin/sleep", Path.Combine(build, "critterbolt"));
        File.WriteAllBytes(Path.Combine(build, "content", "tiles", "05-fox.png"), [0x89, 0x50, 0x4E, 0x47]);
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        var installer = Path.Combine(Tools.RepoRoot(), "tools", "install.sh");
        // XDG_DATA_HOME is overridden so that a value inherited from the test runner cannot move
        // the files away from home, where the assertions look.
        var installed = Bash($"HOME={home} XDG_DATA_HOME= {installer} --from {build}");
        Assert.True(installed.Code == 0, installed.Output);
        // The menu entry names the window's class, which is the window's title.
        Assert.Contains("StartupWMClass=Critterbolt\n", File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "critterbolt.desktop")).Replace("\r", ""));

        var program = Path.Combine(home, ".local", "lib", "critterbolt", "critterbolt");
        // Started from the installed path, as that is what the scripts must recognise. Sixty
        // seconds leaves time for both refusals.
        using var copy = Process.Start(program, "60");
        try
        {
            var uninstall = Bash($"HOME={home} XDG_DATA_HOME= {installer} --uninstall");
            Assert.NotEqual(0, uninstall.Code);
            // The process id shows that the refusal is about this copy and not some other failure.
            Assert.Contains($"process {copy.Id}", uninstall.Output);
            Assert.True(File.Exists(program), "the uninstall removed the running copy's files");
            var again = Bash($"HOME={home} XDG_DATA_HOME= {installer} --from {build}");
            Assert.NotEqual(0, again.Code);
            Assert.Contains($"process {copy.Id}", again.Output);
        }
        finally
        {
            copy.Kill();
            // Kill returns before the process is gone; without the wait the uninstall below could
            // still find it running and refuse.
            copy.WaitForExit();
        }
        // What the game prepared for itself goes with it; the saved game stays.
        var pictures = Path.Combine(home, ".cache", "critterbolt", "pictures");
        Directory.CreateDirectory(pictures);
        File.WriteAllText(Path.Combine(pictures, "entry.picture"), "");
        var saved = Path.Combine(home, ".local", "share", "critterbolt", "save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "{}");
        var afterQuit = Bash($"HOME={home} XDG_DATA_HOME= XDG_CACHE_HOME= {installer} --uninstall");
        Assert.True(afterQuit.Code == 0, afterQuit.Output);
        Assert.False(File.Exists(program));
        Assert.False(Directory.Exists(Path.Combine(home, ".cache", "critterbolt")), "the picture cache outlived the uninstall");
        Assert.True(File.Exists(saved), "the uninstall touched the saved game");
    }

    // The quick build links a native executable only where gcc or clang is; elsewhere it says so
    // and makes the ReadyToRun build (play.sh and publish.sh ask the same question).
    [Fact]
    public void TheQuickBuildSaysWhenNoLinkerIsThereForTheNativeBuild()
    {
        var script = Path.Combine(Tools.RepoRoot(), "tools", "lib", "publish-fast.sh");
        var empty = Path.Combine(root, "no-tools");
        Directory.CreateDirectory(empty);
        // The script is loaded before PATH shrinks to an empty folder; echo still works because it
        // is a bash builtin.
        var without = Bash($". '{script}'; PATH='{empty}'; can_link_native probe; echo \"answer $?\"");
        Assert.Contains("answer 1", without.Output);
        Assert.Contains("probe: no gcc or clang to link the native build", without.Output);
        foreach (var linker in new[] { "gcc", "clang" })
        {
            var one = Path.Combine(root, linker);
            Directory.CreateDirectory(one);
            // One linker per folder shows that either name is enough by itself.
            File.Copy("/bin/true", Path.Combine(one, linker));
            var with = Bash($". '{script}'; PATH='{one}'; can_link_native probe; echo \"answer $?\"");
            // Compares the whole output, so an extra message on success fails too.
            Assert.Equal("answer 0", with.Output.Trim());
        }
    }

    /// <summary>
    /// The &amp;&amp; keeps the command from running when the script cannot be loaded; the failing
    /// code comes back instead.
    /// </summary>
    private static (int Code, string Output) Stamp(string command) =>
        Bash($". {Path.Combine(Tools.RepoRoot(), "tools", "lib", "source-stamp.sh")} && {command}");

    /// <summary>
    /// Runs one command string under bash -c and returns its exit code with standard output
    /// followed by standard error, not interleaved. Callers do their own shell quoting.
    /// </summary>
    private static (int Code, string Output) Bash(string command)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs: a child that fills an unread pipe would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            // The whole tree is killed, since the scripts' own children could outlive bash.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(command);
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

}
