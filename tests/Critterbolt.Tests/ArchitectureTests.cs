using System.Reflection;
using Critterbolt.Desktop;
using NetArchTest.Rules;
using Platform.Backends.Raylib;
using Platform.Core;

namespace Critterbolt.Tests;

/// <summary>
/// The four projects point one way: engine ← backend, engine ← game ← program. The game draws and
/// plays through the engine only, so it runs the same in the window, headless and in these tests.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Assembly EngineAssembly = typeof(SceneObject).Assembly;
    private static readonly Assembly Backend = typeof(RaylibHost).Assembly;
    private static readonly Assembly GameAssembly = typeof(GameController).Assembly;
    private static readonly Assembly Program = typeof(HeadlessRun).Assembly;

    public static TheoryData<string, string> ForbiddenReferences => new()
    {
        { "Platform", "Raylib-cs" },
        { "Platform", "Platform.Raylib" },
        { "Platform", "Critterbolt.Game" },
        { "Platform", "critterbolt" },
        { "Platform.Raylib", "Critterbolt.Game" },
        { "Platform.Raylib", "critterbolt" },
        { "Critterbolt.Game", "Raylib-cs" },
        { "Critterbolt.Game", "Platform.Raylib" },
        { "Critterbolt.Game", "critterbolt" },
    };

    [Theory]
    [MemberData(nameof(ForbiddenReferences))]
    public void AProjectDoesNotReachAgainstTheDirection(string from, string to)
    {
        var assembly = new[] { EngineAssembly, Backend, GameAssembly, Program }.Single(a => a.GetName().Name == from);
        Assert.DoesNotContain(to, assembly.GetReferencedAssemblies().Select(a => a.Name));
    }

    [Fact]
    public void TheGameUsesNoBackendOfTheEngine()
    {
        // The headless backend is for tests and for the program's headless run, never for the game itself.
        var result = Types.InAssembly(GameAssembly).ShouldNot().HaveDependencyOnAny("Platform.Backends").GetResult();
        Assert.True(result.IsSuccessful,
            "game types using a backend: " + string.Join(", ", result.FailingTypes?.Select(t => t.FullName) ?? []));
    }
}
