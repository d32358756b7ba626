/*
 * Pins the stored form of an integer array byte for byte, since boards already saved must stay
 * readable. Fixed vectors go through Encode, SetIntArray and GetIntArray, malformed values go
 * through the reader alone, and the last two tests follow a grid through To1DArray and saveGame
 * into the store. The log is captured throughout, because a refused value and an absent one both
 * read as an empty array and differ only in the line logged.
 */
using System.Buffers.Binary;
using Critterbolt.Tests.Game;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>The integer-array form of a stored board: marker byte, little-endian values, Base64.</summary>
public class IntArrayFormTests
{
    private static readonly string Key = GameController.CLASSIC_KEY_ITEM_MATRIX;

    /// <summary>
    /// Each row gives the values, their bytes in hex and the Base64 text. The length is 1 + 4n
    /// bytes: two values make 9, and an empty array is the marker alone.
    /// </summary>
    public static TheoryData<int[], string, string> Vectors => new()
    {
        { new[] { -1, 3 }, "01FFFFFFFF03000000", "Af////8DAAAA" },
        { Array.Empty<int>(), "01", "AQ==" },
        { new[] { int.MinValue, int.MaxValue, 0 }, "0100000080FFFFFF7F00000000", "AQAAAID///9/AAAAAA==" },
        // Both extra characters of the standard alphabet, and padding.
        { new[] { 0x3EFBFF00 }, "0100FFFB3E", "AQD/+z4=" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void AnArrayIsStoredAsItsMarkedLittleEndianBytesInBase64(int[] values, string hex, string base64)
    {
        Assert.Equal(base64, IntArrayPrefs.Encode(values));
        Assert.Equal(Convert.FromHexString(hex), Convert.FromBase64String(IntArrayPrefs.Encode(values)));

        var store = PreferenceStore.InMemory();
        using var log = Log.Capture();
        Assert.True(IntArrayPrefs.SetIntArray(store, Key, values));
        Assert.Equal(base64, store.GetString(Key));
        Assert.Equal(values, IntArrayPrefs.GetIntArray(store, Key));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The length is judged before the marker: 6 bytes leave 5 after the marker, not a multiple of
    /// 4, so the value is corrupt whether it starts with 1 or 2. Only a well-sized value with a
    /// marker other than 1 is reported as not an Int32 array.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "Corrupt preference file for MRIfX_221S1S_N111" },
        { Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 0, 9 }), "Corrupt preference file for MRIfX_221S1S_N111" },
        { Convert.ToBase64String(new byte[] { 2, 0, 0, 0, 0, 9 }), "Corrupt preference file for MRIfX_221S1S_N111" },
        { Convert.ToBase64String(new byte[] { 1, 0, 0 }), "Corrupt preference file for MRIfX_221S1S_N111" },
        { Convert.ToBase64String(new byte[] { 2, 0, 0, 0, 0 }), "MRIfX_221S1S_N111 is not a Int32 array" },
        { Convert.ToBase64String(new byte[] { 0, 255, 255, 255, 255, 3, 0, 0, 0 }), "MRIfX_221S1S_N111 is not a Int32 array" },
        { "not Base64 at all!", "Corrupt preference file for MRIfX_221S1S_N111" },
        { "AQ=", "Corrupt preference file for MRIfX_221S1S_N111" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AStoredValueThatBreaksTheFormIsLoggedOnceAndReadsAsNoArray(string stored, string line)
    {
        var store = PreferenceStore.InMemory();
        store.SetString(Key, stored);
        using var log = Log.Capture();
        Assert.Empty(IntArrayPrefs.GetIntArray(store, Key));
        Assert.Equal(new[] { line }, log.Lines);
    }

    [Fact]
    public void AnAbsentKeyReadsAsNoArrayWithoutALogLine()
    {
        using var log = Log.Capture();
        Assert.Empty(IntArrayPrefs.GetIntArray(PreferenceStore.InMemory(), Key));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheGridIsFlattenedRowAfterRowAndItsUpperBoundsLogged()
    {
        var grid = new int[3, 5];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 5; c++)
                grid[r, c] = 10 * r + c - 1;
        var world = GameWorld.WithBoard("AA");
        // Capturing starts after the world is built, so lines logged during start-up are not
        // counted.
        using var log = Log.Capture();
        var flat = world.Game.To1DArray(grid);
        // The numbers are the highest indices, not the sizes: 3 rows and 5 columns give 2 and 4.
        Assert.Equal(new[] { " hehe 2 tete 4" }, log.Lines);
        Assert.Equal(15, flat.Length);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 5; c++)
                Assert.Equal(grid[r, c], flat[r * 5 + c]);
    }

    [Fact]
    public void SavingABoardOfEightBySixTilesWritesItsTenByEightGridIn321Bytes()
    {
        var world = GameWorld.Start(levels: GameWorld.OneLevel(8, 6, 10));
        world.WaitForPlay();
        using var log = Log.Capture();
        world.Game.saveGame();

        Assert.Equal(new[] { " hehe 9 tete 7" }, log.Lines.Where(l => l.Contains("hehe", StringComparison.Ordinal)));
        var bytes = Convert.FromBase64String(world.Prefs.GetString(GameController.CLASSIC_KEY_ITEM_MATRIX));
        // The grid has an empty border one cell wide round the tiles, so 8 by 6 becomes 10 by 8:
        // 80 cells of 4 bytes and the marker make 321.
        Assert.Equal(321, bytes.Length);
        Assert.Equal(1, bytes[0]);
        var grid = world.Board.matrixAnimal;
        // Cell (2, 3), for example, is value 2 * 8 + 3 = 19 and starts at byte 1 + 4 * 19 = 77.
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 8; c++)
                Assert.Equal(grid[r, c], BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * (r * 8 + c))));
    }
}
