namespace Critterbolt.EndToEnd;

/// <summary>
/// A name for tests that must not run beside each other. Runs of the game share nothing but the
/// machine (each has its own Xvfb, folders and PulseAudio), so the end-to-end classes need not
/// be in it: each is a collection of its own and runs in parallel with the others (all but the
/// sound recording, which runs alone: see <see cref="SoundCollection"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop";
}

/// <summary>A test that needs Xvfb (and xdotool, PulseAudio when asked). Off CI a machine without them
/// skips it with the packages to install; on CI (CI=true) a missing tool fails the test instead.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(bool needsXdotool = false, bool needsPulseAudio = false, bool needsStressNg = false)
    {
        if (Tools.OnCi) return;
        var missing = new List<string>();
        if (!Tools.OnPath("Xvfb")) missing.Add("xvfb");
        if (needsXdotool && !Tools.OnPath("xdotool")) missing.Add("xdotool");
        if (needsPulseAudio && !Tools.OnPath("pulseaudio")) missing.Add("pulseaudio");
        if (needsPulseAudio && !Tools.OnPath("parec")) missing.Add("pulseaudio-utils");
        if (needsStressNg && !Tools.OnPath("stress-ng")) missing.Add("stress-ng");
        if (missing.Count > 0)
            Skip = $"needs {string.Join(" and ", missing)} (apt-get install {string.Join(' ', missing)}, or run ./test.sh as root)";
    }
}

/// <summary>The same for a theory.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute(bool needsXdotool = false) => Skip = new DesktopFactAttribute(needsXdotool).Skip;
}

internal static class Tools
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>The source tree these tests were built from (its scripts are tested too).</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Critterbolt.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the source tree");
    }
}
