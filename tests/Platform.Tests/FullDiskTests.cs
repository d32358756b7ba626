/*
 * Saves preferences onto a real tmpfs that is first full and then read-only, and checks both the
 * data and the log lines. MountFactAttribute decides when the test is created whether the process
 * may mount, and sets Skip if not. The test then mounts the disk, fills it, frees it and remounts
 * it, flushing the store at each stage. The stages build on each other, so their order matters,
 * and the unmount runs even when an assertion fails.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Services;

namespace Platform.Tests;

/// <summary>A test that mounts a small file system of its own: it needs root with the right to
/// mount (CAP_SYS_ADMIN), as test.sh has in CI containers; elsewhere it is skipped.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!CanMount()) Skip = "needs root with the right to mount (CAP_SYS_ADMIN) for a small tmpfs";
    }

    private static bool CanMount()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/status")) return false;
        var caps = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
        return caps is not null &&
               ulong.TryParse(caps[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong bits) &&
               (bits & (1UL << 21)) != 0;
    }
}

/// <summary>A full disk and a read-only one under the store, for real: each cause is said once,
/// and saving that works again says so.</summary>
public class FullDiskTests : EngineTest
{
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        // Read to the end before waiting: a child that fills the error pipe would otherwise block
        // while this side waits for its exit.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {errors}");
    }

    [MountFact]
    public void AFullThenReadOnlyDiskIsReportedOncePerCause()
    {
        using var dir = new TempDir();
        var disk = Path.Combine(dir.Path, "disk");
        Directory.CreateDirectory(disk);
        Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", disk);
        try
        {
            var store0 = PreferenceStore.Open(disk);
            store0.SetInt("level", 4);
            Assert.True(store0.Flush());
            var saved = File.ReadAllBytes(Path.Combine(disk, PreferenceStore.FileName));

            // Fill the disk to the last byte.
            var filler = Path.Combine(disk, "filler");
            try
            {
                using var fs = new FileStream(filler, FileMode.Create);
                var block = new byte[1024];
                // The exception for a full disk is the way out of this loop. Flushing each block
                // hands it to the file system at once, so the failure comes here.
                while (true) { fs.Write(block); fs.Flush(); }
            }
            catch (IOException) { }

            var store = PreferenceStore.Open(disk);
            Assert.Equal(4, store.GetInt("level"));
            store.SetInt("level", 5);
            Assert.False(store.Flush());
            // The repeat has the same cause, so it must fail without a second log line; the
            // collection below would count it.
            Assert.False(store.Flush());
            // A failed save must leave the earlier file byte for byte as it was, still with level
            // 4.
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(disk, PreferenceStore.FileName)));

            File.Delete(filler);
            Assert.True(store.Flush());

            Run("mount", "-o", "remount,ro", disk);
            store.SetInt("level", 6);
            Assert.False(store.Flush());
            Assert.False(store.Flush());

            var file = Path.Combine(disk, PreferenceStore.FileName);
            // Assert.Collection wants exactly these three lines in this order, for four failed
            // flushes and one recovery.
            Assert.Collection(LogLines.Lines,
                l => Assert.Equal($"progress will not be kept: the folder {disk} cannot be written (No space left on device)", l),
                l => Assert.Equal($"progress is kept again in {file}", l),
                l => Assert.Equal($"progress will not be kept: the folder {disk} cannot be written (Read-only file system)", l));
            // Level 6 was set on the read-only disk, so the last value that reached the file is 5.
            Assert.Equal(5, PreferenceStore.Open(disk).GetInt("level"));
        }
        finally
        {
            // Runs before the temporary folder is disposed at the end of the method, since a
            // mounted folder cannot be removed.
            Run("umount", disk);
        }
    }
}
