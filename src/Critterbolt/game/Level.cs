namespace Critterbolt;

/// <summary>One row of the level table.</summary>
public record struct Level
{
    /// <summary>Board columns, without the empty ring.</summary>
    public int col;

    /// <summary>Board rows, without the empty ring.</summary>
    public int row;

    /// <summary>Time allowance in seconds; the level runs for time + 100.</summary>
    public float time;

    /// <summary>Distinct tile types on the board.</summary>
    public int maxItem;

    public GameController.SWAP_GAME_MODE swapModeLv;
}
