using NetArchTest.Rules;
using Platform.Core;

namespace Platform.Tests;

/// <summary>
/// The engine's layers, lowest first. A layer may use the layers below it and nothing beside or
/// above it, so the folders can be read, tested and changed from the bottom up.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly string[][] Layers =
    [
        ["Platform.Services"],
        ["Platform.Core"],
        ["Platform.UI"],
        ["Platform.Skeletal", "Platform.Ads"],
        ["Platform.Backends.Headless"],
    ];

    private static readonly System.Reflection.Assembly Engine = typeof(SceneObject).Assembly;

    public static TheoryData<string> LayerNames => new(Layers.SelectMany(l => l));

    /// <summary>The namespaces a layer must not reach: its neighbours and everything above it.</summary>
    public static string[] Forbidden(string layer)
    {
        int level = Array.FindIndex(Layers, l => l.Contains(layer));
        return [.. Layers.Skip(level).SelectMany(l => l).Where(n => n != layer)];
    }

    [Theory]
    [MemberData(nameof(LayerNames))]
    public void ALayerUsesOnlyTheLayersBelowIt(string layer)
    {
        var result = Types.InAssembly(Engine).That().ResideInNamespace(layer)
            .ShouldNot().HaveDependencyOnAny(Forbidden(layer)).GetResult();

        Assert.True(result.IsSuccessful,
            $"{layer} may not use {string.Join(", ", Forbidden(layer))}; these types do: " +
            string.Join(", ", result.FailingTypes?.Select(t => t.FullName) ?? []));
    }

    [Fact]
    public void EveryEngineTypeLivesInALayer()
    {
        var known = Layers.SelectMany(l => l).ToHashSet(StringComparer.Ordinal);
        var stray = Engine.GetTypes()
            .Where(t => t.Namespace is not null && !known.Contains(t.Namespace) && !t.Name.StartsWith('<'))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(stray.Count == 0, "types outside every layer (add the namespace to Layers): " + string.Join(", ", stray));
    }

    [Fact]
    public void TheEngineNeedsOnlyTheRuntime()
    {
        // No backend library, no native binding, no game: everything else plugs in from above.
        var others = Engine.GetReferencedAssemblies().Select(a => a.Name ?? "")
            .Where(n => n != "netstandard" && !n.StartsWith("System", StringComparison.Ordinal) &&
                        !n.StartsWith("Microsoft", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(others);
    }
}
