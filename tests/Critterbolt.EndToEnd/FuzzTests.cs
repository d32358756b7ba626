using System.Diagnostics;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The short form of tools/fuzz.sh on the build beside these tests: a sample of every family of
/// bad inputs (damaged fonts, level tables, data-folder files, pictures, sounds, animations, odd
/// command lines and environments, two copies and kills), each run of the real game judged for a
/// crash, a hang, a peak RSS of 400 MB or more, lost saved data, and a refused input the log does
/// not name. Fails with the list of failing inputs.
/// </summary>
public sealed class FuzzTests
{
    [FuzzFact]
    public void ABadInputNeverCrashesHangsBlowsUpMemoryOrLosesTheSave()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);   // .../bin/<Config>/<framework>/
        string framework = here.Name, configuration = here.Parent!.Name;
        var project = Path.Combine(Tools.RepoRoot(), "tools", "Critterbolt.Fuzz");
        var tool = Path.Combine(project, "bin", configuration, framework, "Critterbolt.Fuzz.dll");
        // The solution's build makes it; a run of this project alone may not have.
        if (!File.Exists(tool)) Assert.Equal(0, Run("dotnet", ["build", project, "-c", configuration, "-v", "q", "--nologo"], TimeSpan.FromMinutes(5)).Code);
        var game = Path.GetDirectoryName(GameRun.GameDll())!;

        var (code, output) = Run("dotnet", [tool, "--game", game, "--short", "--workers", "3", "--seconds", "85"], TimeSpan.FromMinutes(4));

        var failing = string.Join('\n', output.Split('\n').Where(l => l.StartsWith("FAIL ", StringComparison.Ordinal)));
        Assert.True(code == 0, $"the short fuzz form failed (exit {code}):\n{failing}\n\n{output}");
        Assert.Contains("inputs passed", output);
    }

    private static (int Code, string Output) Run(string program, string[] args, TimeSpan bound)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} still ran after {bound.TotalMinutes} min:\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A desktop test that needs PulseAudio too (the sound inputs play through a null sink).</summary>
internal sealed class FuzzFactAttribute : FactAttribute
{
    public FuzzFactAttribute() => Skip = new DesktopFactAttribute(needsPulseAudio: true).Skip;
}
