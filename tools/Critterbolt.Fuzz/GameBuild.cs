namespace Critterbolt.Fuzz;

/// <summary>The build under test: a folder holding the game and its content/ (the published
/// build's single executable, or a build output's critterbolt.dll run with dotnet).</summary>
internal sealed class GameBuild
{
    public GameBuild(string folder)
    {
        Folder = Path.GetFullPath(folder).TrimEnd('/');
        if (!File.Exists(Path.Combine(Folder, "content", "levels.json")))
            throw new ArgumentException($"{Folder} holds no content/levels.json: not a build of the game");
        bool dll = File.Exists(Path.Combine(Folder, "critterbolt.dll")) && File.Exists(Path.Combine(Folder, "critterbolt.runtimeconfig.json"));
        if (!dll && !File.Exists(Path.Combine(Folder, "critterbolt")))
            throw new ArgumentException($"{Folder} holds neither critterbolt nor critterbolt.dll");
        RunsOnDotnet = dll;
    }

    public string Folder { get; }

    /// <summary>A build output (critterbolt.dll) rather than the published executable.</summary>
    public bool RunsOnDotnet { get; }

    /// <summary>The command that starts the game from a folder of it (this one or a sandbox's copy).</summary>
    public string[] Command(string folder) => RunsOnDotnet
        ? [Dotnet, Path.Combine(folder, "critterbolt.dll")]
        : [Path.Combine(folder, "critterbolt")];

    private static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
