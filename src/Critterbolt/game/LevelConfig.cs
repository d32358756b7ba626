using System.Diagnostics.CodeAnalysis;
using Platform.Core;

namespace Critterbolt;

/// <summary>The level table, one live instance for the whole run.</summary>
public sealed class LevelConfig : Component
{
    [SuppressMessage("Usage", "CA2211", Justification = "Each manager is reached through its own static Instance, which it claims when created.")]
    public static LevelConfig? Instance;

    /// <summary>Row 0 is level 1; the last row also serves every level past the end.</summary>
    public Level[] listLV = Array.Empty<Level>();

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    protected override void OnDestroy() => SingleInstance.Release(ref Instance, this);
}
