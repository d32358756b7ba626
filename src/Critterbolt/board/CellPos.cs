namespace Critterbolt;

/// <summary>
/// A cell of the board grid: x is the row and y the column, both counted with the empty ring
/// included, so (1, 1) is the top-left tile and (0, 0) a ring corner.
/// </summary>
public readonly struct CellPos : IEquatable<CellPos>
{
    public readonly int x;
    public readonly int y;

    public CellPos(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public bool Equals(CellPos other) => x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is CellPos other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(CellPos a, CellPos b) => a.Equals(b);
    public static bool operator !=(CellPos a, CellPos b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y})";
}
