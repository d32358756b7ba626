using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Platform.Core;

/// <summary>Which component types have an Update of their own: the frame loop walks only those.
/// Looked up once per type. Apart from <see cref="Component"/>, whose annotation keeps every
/// component's non-public methods in an ahead-of-time build for this look-up.</summary>
internal static class UpdatingTypes
{
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool OverridesUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (Known.TryGetValue(type, out bool updates)) return updates;
        updates = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        Known.TryAdd(type, updates);
        return updates;
    }
}
