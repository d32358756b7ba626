using Platform;

namespace Critterbolt;

/// <summary>The view of one tile on the board.</summary>
public class Item : Component
{
    /// <summary>Tile type, or -1 from the moment the tile is removed.</summary>
    public int animalType;

    /// <summary>The tile's cell in both the board grid and the view grid.</summary>
    public CellPos posItem;
}
