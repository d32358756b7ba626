/*
 * Puts one unusable or borderline value into a store, starts the game on it and checks both the
 * value the game ends up with and the log. Launch does the start-up and returns the world with the
 * log lines that name the key under test; AssertLogged then expects one line for a refused value
 * and none for a usable one. The levels come from Table, whose time and mode serve as the
 * defaults. A refused board leads to a fresh deal, checked by AssertFreshBoard, while the other
 * stored values must survive.
 */
using Critterbolt.Tests.Board;
using Critterbolt.Tests.Game;
using Mode = Critterbolt.GameController.SWAP_GAME_MODE;
using Platform.Services;

namespace Critterbolt.Tests.Save;

/// <summary>Stored values the game cannot use as they stand: each is refused with one log line and
/// its key's default is used instead; every usable value is taken exactly as stored.</summary>
public class StoredValueMendTests
{
    // A level of 200 seconds with its own compaction mode, on a board of 2 x 3 tiles and 3 types.
    private static readonly Level[] Table = { SaveFixture.Level(2, 3, 3, 100f, Mode.SWAP_LEFT) };

    /// <summary>
    /// Starts the game on the store and returns the lines that mention the key. Lines about other
    /// keys are dropped, so a test sees its own value's messages and no others.
    /// </summary>
    private static (GameWorld World, string[] Lines) Launch(PreferenceStore store, string key)
    {
        // Capturing has to begin before the start-up, since stored values are read and refused
        // during it.
        using var log = Log.Capture();
        var world = GameWorld.Start(levels: Table, store: store);
        // A bad stored value must be mended, not end in a failure that is caught and logged.
        Assert.DoesNotContain(log.Lines, l => l.Contains(" failed: ", StringComparison.Ordinal));
        return (world, log.Lines.Where(l => l.Contains(key, StringComparison.Ordinal)).ToArray());
    }

    /// <summary>A refused value is logged in one line that names its key and what it held (the
    /// wording is free); a usable one logs nothing.</summary>
    private static void AssertLogged(string[] lines, string key, string? shown)
    {
        // A null here means the value is usable, so nothing may be logged about its key.
        if (shown is null)
        {
            Assert.Empty(lines);
            return;
        }
        // Exactly one line: a value read twice must not be reported twice.
        var line = Assert.Single(lines);
        Assert.Contains(key, line);
        Assert.Contains(shown, line);
    }

    /// <summary>
    /// The level lasts 100 + 100 = 200 seconds. The limit itself is accepted and 200.01 is refused,
    /// as are negative, infinite and NaN values. NaN needs its own case because every ordered
    /// comparison with it is false, so a plain range test can let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(200.01f, "200.01")]
    [InlineData(1.5f, null)]
    [InlineData(37.25f, null)]
    [InlineData(200f, null)]
    public void TheTimeLeftMustBeATimeOfTheLevel(float stored, string? line)
    {
        // The board is a usable one, so it must be restored whatever becomes of the time.
        var (world, lines) = Launch(SaveFixture.Store("ABC/CBA", time: stored), GameController.CLASSIC_KEY_TIMELEFT);
        AssertLogged(lines, GameController.CLASSIC_KEY_TIMELEFT, line);
        // The start-up's one timer step after the restore.
        Assert.Equal((line is null ? stored : 200f) - GameWorld.Frame, world.Game.timeLeft);
        Assert.Equal("ABC/CBA", world.Text);
    }

    /// <summary>
    /// The accepted range is 0 to 7. The 3 is left out because it is the level's own SWAP_LEFT, so
    /// taking the stored value and falling back to the default would look the same.
    /// </summary>
    [Theory]
    [InlineData(-1, "-1")]
    [InlineData(8, "8")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(4, null)]
    [InlineData(5, null)]
    [InlineData(6, null)]
    [InlineData(7, null)]
    public void TheModeMustBeACompactionMode(int stored, string? line)
    {
        var (world, lines) = Launch(SaveFixture.Store("ABC/CBA", mode: stored), GameController.CLASSIC_KEY_SWAPMODE);
        AssertLogged(lines, GameController.CLASSIC_KEY_SWAPMODE, line);
        Assert.Equal(line is null ? (Mode)stored : Mode.SWAP_LEFT, world.Game.swapMode);
        Assert.Equal("ABC/CBA", world.Text);
    }

    /// <summary>
    /// The range is 1 to MaxLevel, both included. Table has a single level, yet 2 and 9 are kept as
    /// stored, so the number is not limited by the length of the table.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0")]
    [InlineData(-5, 1, "-5")]
    [InlineData(1, 1, null)]
    [InlineData(2, 2, null)]
    [InlineData(9, 9, null)]
    [InlineData(GameController.MaxLevel, GameController.MaxLevel, null)]
    [InlineData(GameController.MaxLevel + 1, 1, "LV_CLASS112C_N111 holds 100000, not a level number; starting level 1")]
    [InlineData(int.MaxValue, 1, "LV_CLASS112C_N111 holds 2147483647, not a level number; starting level 1")]
    public void TheLevelNumberMustBeInRange(int stored, int level, string? line)
    {
        // No board is stored, so the level is dealt afresh and the number alone is tested.
        var (world, lines) = Launch(SaveFixture.Store(level: stored), GameController.CLASSIC_KEY_LV);
        AssertLogged(lines, GameController.CLASSIC_KEY_LV, line);
        Assert.Equal(level, world.Game.LEVEL);
        Assert.Equal("LV: " + level, world.Game.txtLevel.Value);
    }

    [Fact]
    public void WinningTheLargestLevelPlaysItAgain()
    {
        // One pair on an otherwise empty board, so two taps win the level.
        var world = GameWorld.Start(levels: Table, store: SaveFixture.Store("AA-/---", level: GameController.MaxLevel));
        world.WaitForPlay();
        world.Tap(1, 1);
        world.Tap(1, 2);
        Assert.True(world.RunUntil(() => world.Game.winPn.ActiveSelf, 3f));
        world.Game.tapNextAtWin();
        Assert.Equal(GameController.MaxLevel, world.Game.LEVEL);
        Assert.Equal("LV: " + GameController.MaxLevel, world.Game.txtLevel.Value);
        // The stored number must stay in range too: one more would be refused at the next start-up
        // and send the player back to level 1.
        Assert.Equal(GameController.MaxLevel, world.Prefs.GetInt(GameController.CLASSIC_KEY_LV));
        world.WaitForPlay();
        // All 2 x 3 = 6 tiles are there again, so a new board was dealt rather than the cleared
        // one kept.
        Assert.Equal(6, world.Game.sumItemInMap);
    }

    /// <summary>
    /// The first number picks the booster: 0 is the hint, 1 the swap and 2 the clock. Zero is a
    /// usable count and shows as "+"; a negative one becomes the default 5.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 5, "5", "-1")]
    [InlineData(1, int.MinValue, 5, "5", "-2147483648")]
    [InlineData(2, -3, 5, "5", "-3")]
    [InlineData(0, 0, 0, "+", null)]
    [InlineData(1, 1, 1, "1", null)]
    [InlineData(2, 1000, 1000, "1000", null)]
    public void ABoosterCountMustNotBeNegative(int button, int stored, int count, string label, string? line)
    {
        // The order must match the array of buttons below, as one index is used for both.
        var keys = new[] { GameController.KEY_HINT, GameController.KEY_SWAP, GameController.KEY_BONUS_TIME };
        var store = SaveFixture.Store("ABC/CBA");
        // Written after the store is built, so it replaces any count the fixture put there.
        store.SetInt(keys[button], stored);
        var (world, lines) = Launch(store, keys[button]);
        AssertLogged(lines, keys[button], line);
        var bt = new[] { world.Game.btHint, world.Game.btSwap, world.Game.btClock }[button];
        Assert.Equal(count, bt.count);
        Assert.Equal(label, bt.txtCount!.Value);
    }

    // A value stored with another type than the game writes: the key's default, one line naming it.
    [Theory]
    [InlineData("time", "TIMELEeFT_CLfA1SSIC_N111 holds an integer, not a float; using the default 200")]
    [InlineData("level", "LV_CLASS112C_N111 holds a float, not an integer; using the default 1")]
    [InlineData("mode", "SWAPMODE_CLAfS121I_N111 holds a string, not an integer; using the default 3")]
    [InlineData("hint", "HINTn1 holds a float, not an integer; using the default 5")]
    [InlineData("board", "MRIfX_221S1S_N111 holds an integer, not a string; using the default of none")]
    public void AValueOfTheWrongTypeFallsBackWithOneLine(string which, string line)
    {
        // The time, level or board under test is left out here, so that the wrongly typed value
        // written next is the first under its key.
        var store = SaveFixture.Store(which == "board" ? null : "ABC/CBA", level: which == "level" ? null : 1, time: which == "time" ? null : 37.25f);
        string key;
        // Apart from the board's 7, the values would be usable if converted: 40 seconds, level 2,
        // mode 2, nine hints. Getting the default instead shows that the type decides. Each case
        // also sets the key to watch in the log.
        switch (which)
        {
            case "time": store.SetInt(key = GameController.CLASSIC_KEY_TIMELEFT, 40); break;
            case "level": store.SetFloat(key = GameController.CLASSIC_KEY_LV, 2f); break;
            case "mode": store.SetString(key = GameController.CLASSIC_KEY_SWAPMODE, "2"); break;
            case "board": store.SetInt(key = GameController.CLASSIC_KEY_ITEM_MATRIX, 7); break;
            default: store.SetFloat(key = GameController.KEY_HINT, 9f); break;
        }
        var (world, lines) = Launch(store, key);
        // The whole line is compared, including the default it names.
        Assert.Equal(new[] { line }, lines);
        Assert.Equal(1, world.Game.LEVEL);
        // A restored board gets the start-up's one timer step; a fresh one starts on the stored time.
        Assert.Equal(which switch { "time" => 200f - GameWorld.Frame, "board" => 37.25f, _ => 37.25f - GameWorld.Frame }, world.Game.timeLeft);
        // Holds in all five cases: no mode is stored, or it is stored as a string, and both give
        // the level's own.
        Assert.Equal(Mode.SWAP_LEFT, world.Game.swapMode);
        Assert.Equal(5, world.Game.btHint.count);
        if (which == "board") AssertFreshBoard(world);
        else Assert.Equal("ABC/CBA", world.Text);
    }

    /// <summary>
    /// Turns rows of letters into the stored form. The grid from Boards.Parse includes the empty
    /// border, as the game's own grid does.
    /// </summary>
    private static string Encode(string rows) => IntArrayPrefs.Encode(GameWorld.Flatten(Boards.Parse(rows)));

    /// <summary>
    /// A board of empty cells in any number, for sizes that do not match the level's.
    /// </summary>
    private static string EncodeCells(int cells) => IntArrayPrefs.Encode(Enumerable.Repeat(-1, cells).ToArray());

    /// <summary>
    /// Overwrites one cell with a value that letters cannot express. Row and column count the
    /// border, so (1, 3) is a tile's place and (0, 2) lies in the top border.
    /// </summary>
    private static string WithCell(string rows, int r, int c, int value)
    {
        var grid = Boards.Parse(rows);
        grid[r, c] = value;
        return IntArrayPrefs.Encode(GameWorld.Flatten(grid));
    }

    // Boards that are read but do not fit the level, with what the line must name besides the key.
    public static TheoryData<string, string> UnfitBoards => new()
    {
        // The level's grid is 4 x 5: 20 cells.
        { EncodeCells(15), "15" },
        { EncodeCells(24), "24" },
        { Encode("AAB/BDD"), "3" },
        { WithCell("AAB/BCC", 1, 3, -2), "-2" },
        { WithCell("AAB/BCC", 0, 2, 0), "0" },
        { WithCell("AAB/BCC", 3, 4, -7), "-7" },
        { Encode("AAB/BBA"), "odd" },
    };

    /// <summary>
    /// The cases in turn: too few cells, too many, and tile type 3 where a level of three types
    /// allows 0 to 2. Then -2 among the tiles, a tile in the border, and -7 in the border, since -1
    /// is the one value for an empty cell. The last board has three A and three B, and an odd
    /// number of a type can never be cleared in pairs.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnfitBoards))]
    public void ABoardThatDoesNotFitTheLevelIsLoggedOnceAndAFreshOneDealtWithTheStoredTimeAndMode(string stored, string shown)
    {
        // Neither value is what the level would give (200 seconds, SWAP_LEFT), so the checks at
        // the end show that refusing the board left them alone.
        var store = SaveFixture.Store(time: 42.5f, mode: (int)Mode.SWAP_UP_DOWN);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, stored);
        var (world, lines) = Launch(store, GameController.CLASSIC_KEY_ITEM_MATRIX);

        AssertLogged(lines, GameController.CLASSIC_KEY_ITEM_MATRIX, shown);
        AssertFreshBoard(world);
        // The exact stored time, without the timer step that a restored board gets.
        Assert.Equal(42.5f, world.Game.timeLeft);
        Assert.Equal(Mode.SWAP_UP_DOWN, world.Game.swapMode);
    }

    // Values the store's reading rule rejects, with the line that rule gives, word for word.
    public static TheoryData<string, string> RefusedBoards => new()
    {
        { "@@not Base64@@", "Corrupt preference file for MRIfX_221S1S_N111" },
        { "", "Corrupt preference file for MRIfX_221S1S_N111" },
        { Convert.ToBase64String(new byte[] { 1, 255, 255, 255, 255, 0 }), "Corrupt preference file for MRIfX_221S1S_N111" },
        { Convert.ToBase64String(new byte[] { 2, 255, 255, 255, 255 }), "MRIfX_221S1S_N111 is not a Int32 array" },
    };

    [Theory]
    [MemberData(nameof(RefusedBoards))]
    public void ARefusedBoardIsLoggedOnceAndAFreshOneDealtWithTheStoredTimeAndMode(string stored, string line)
    {
        var store = SaveFixture.Store(time: 42.5f, mode: (int)Mode.SWAP_UP_DOWN);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, stored);
        var (world, lines) = Launch(store, GameController.CLASSIC_KEY_ITEM_MATRIX);

        // Compared as a whole, unlike the boards that do not fit, so a second message about the
        // same board would fail here too.
        Assert.Equal(new[] { line }, lines);
        AssertFreshBoard(world);
        Assert.Equal(42.5f, world.Game.timeLeft);
        Assert.Equal(Mode.SWAP_UP_DOWN, world.Game.swapMode);
    }

    /// <summary>
    /// An array without cells counts as having no board at all, not as one of the wrong size, which
    /// is why the log must stay empty.
    /// </summary>
    [Fact]
    public void AStoredEmptyArrayIsNoBoardAndNothingIsLogged()
    {
        var store = SaveFixture.Store(time: 42.5f);
        store.SetString(GameController.CLASSIC_KEY_ITEM_MATRIX, "AQ==");
        var (world, lines) = Launch(store, GameController.CLASSIC_KEY_ITEM_MATRIX);
        Assert.Empty(lines);
        AssertFreshBoard(world);
        Assert.Equal(42.5f, world.Game.timeLeft);
    }

    /// <summary>
    /// Boards that look odd but are usable: one with gaps, one cleared, and one with a single type
    /// six times over.
    /// </summary>
    [Theory]
    [InlineData("CA-/-AC")]
    [InlineData("---/---")]
    [InlineData("CCC/CCC")]
    public void AUsableBoardIsRestoredCellForCell(string rows)
    {
        var (world, lines) = Launch(SaveFixture.Store(rows, level: 1), GameController.CLASSIC_KEY_ITEM_MATRIX);
        Assert.Empty(lines);
        if (rows.Contains('C'))
        {
            // The restored text must match the stored rows, gaps included; nothing may slide or be
            // dealt anew.
            Assert.Equal(rows, world.Text);
            world.WaitForPlay();
            // Checked once play has begun, as the board restored from the store has to agree with
            // what is shown.
            Assert.Null(world.GridsDisagree());
        }
        else
        {
            // A cleared board is the won level: the start-up goes on to the next one.
            Assert.Equal(2, world.Game.LEVEL);
        }
    }

    /// <summary>
    /// Checks that a new board was dealt for level 1 in place of the stored one.
    /// </summary>
    private static void AssertFreshBoard(GameWorld world)
    {
        var grid = world.Board.matrixAnimal;
        // The level is 2 x 3, and the border adds two to each side: 4 x 5.
        Assert.Equal((4, 5), (grid.GetLength(0), grid.GetLength(1)));
        Assert.True(Boards.RingIsEmpty(grid));
        // A fresh deal fills every place, so a gap would mean that part of the stored board was
        // kept.
        Assert.DoesNotContain('-', world.Text);
        Assert.True(world.Board.getTotalResults());
        Assert.Equal(1, world.Game.LEVEL);
    }
}
