namespace Critterbolt;

/// <summary>Spacing of the board in the play area. Tiles, lightning pieces, coins and effects
/// sit 168 units apart, while the play area is sized with 172 per cell (the controller's SIZE):
/// the two differ on purpose.</summary>
public static class BoardGeometry
{
    /// <summary>Distance between the centres of neighbouring cells.</summary>
    public const float Pitch = 168f;

    /// <summary>From a cell's centre to its boundary with the next cell.</summary>
    public const float HalfPitch = Pitch / 2f;
}
