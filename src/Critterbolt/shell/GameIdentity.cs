using System.Reflection;
using Platform.Services;

namespace Critterbolt;

/// <summary>The game's name, store identifier and folder name, handed to the engine at start.</summary>
public static class GameIdentity
{
    public static AppIdentity Value { get; } = new("Critterbolt", "com.wrenfold.critterbolt", "critterbolt");

    /// <summary>The version players see (without the build's source revision).</summary>
    public static string Version { get; } =
        (typeof(GameIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0")
        .Split('+')[0];
}
