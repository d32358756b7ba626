/*
 * Turns short strings into bordered int grids and back, builds an engine world around such a grid,
 * and supplies a random source that replays a script. BoardWorld.With resets the engine, creates
 * the board, controller and sound objects, then parses the rows and loads them; a test acts on
 * Board and compares Text with an expected string. The text form loses two things: lone tiles
 * print alike, and the ring is left out. The engine is reached through static members, so creating
 * a world resets the engine that an earlier world used.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Platform.Core;

namespace Critterbolt.Tests.Board;

/// <summary>
/// Boards written as rows from the top, separated by '/': a letter per tile type (A = 0, B = 1 ..),
/// '-' for an empty cell, 'X' for a tile of a type of its own. The ring is added around them.
/// </summary>
internal static class Boards
{
    /// <summary>
    /// Letters give types 0 to 25, so lone tiles cannot collide with them. Load uses the same bound
    /// to keep lone tiles out of MAX_ITEM.
    /// </summary>
    public const int FirstLoneType = 1000;

    public static int[,] Parse(string text)
    {
        var rows = text.Split('/');
        int cols = rows[0].Length;
        // The ring takes one extra row and column on each side, so the first character lands at
        // cell (1, 1) and "AB/BA" gives a 4 by 4 grid.
        var grid = new int[rows.Length + 2, cols + 2];
        for (int r = 0; r < rows.Length + 2; r++)
            for (int c = 0; c < cols + 2; c++)
                grid[r, c] = -1;
        int lone = FirstLoneType;
        for (int r = 0; r < rows.Length; r++)
        {
            // The loop below stops at the width of the first row, so without this check a longer
            // row would lose its tail silently.
            if (rows[r].Length != cols) throw new ArgumentException($"row {r + 1} of '{text}' has another length");
            for (int c = 0; c < cols; c++)
            {
                char ch = rows[r][c];
                // Each 'X' takes the next number: "XAX" becomes 1000, 0, 1001, so two lone tiles
                // never match each other.
                grid[r + 1, c + 1] = ch switch
                {
                    '-' => -1,
                    'X' => lone++,
                    >= 'A' and <= 'Z' => ch - 'A',
                    _ => throw new ArgumentException($"'{ch}' in '{text}'"),
                };
            }
        }
        return grid;
    }

    /// <summary>The interior in the same notation; the ring is checked apart.</summary>
    /// <summary>A board of letters (no ring) written as rows, "AB/BA".</summary>
    public static string Rows(char[,] grid)
    {
        var text = new StringBuilder();
        for (int r = 0; r < grid.GetLength(0); r++)
        {
            if (r > 0) text.Append('/');
            for (int c = 0; c < grid.GetLength(1); c++) text.Append(grid[r, c]);
        }
        return text.ToString();
    }

    public static string Format(int[,] grid)
    {
        var sb = new StringBuilder();
        for (int r = 1; r < grid.GetLength(0) - 1; r++)
        {
            if (r > 1) sb.Append('/');
            for (int c = 1; c < grid.GetLength(1) - 1; c++)
            {
                int v = grid[r, c];
                // Values such as 26 or -2 print as '?', which Parse refuses, so a wrong cell value
                // shows up in a comparison instead of passing for a tile.
                sb.Append(v switch
                {
                    -1 => '-',
                    >= FirstLoneType => 'X',
                    >= 0 and < 26 => (char)('A' + v),
                    _ => '?',
                });
            }
        }
        return sb.ToString();
    }

    public static bool RingIsEmpty(int[,] grid)
    {
        int rows = grid.GetLength(0);
        int cols = grid.GetLength(1);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if ((r == 0 || c == 0 || r == rows - 1 || c == cols - 1) && grid[r, c] != -1) return false;
        return true;
    }

    /// <summary>"1,1 2,3" as cells.</summary>
    public static CellPos[] Cells(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(','))
            .Select(p => new CellPos(int.Parse(p[0]), int.Parse(p[1])))
            .ToArray();

    /// <summary>
    /// Single throws unless the text holds exactly one cell, so a mistyped test case fails here.
    /// </summary>
    public static CellPos Cell(string text) => Cells(text).Single();

    public static string Describe(IEnumerable<CellPos> cells) => string.Join(" ", cells.Select(p => $"{p.x},{p.y}"));
}

/// <summary>A fresh engine world with the board, a controller and a sound manager.</summary>
internal sealed class BoardWorld
{
    private BoardWorld(MatrixManager board, GameController game, SoundManager sound)
    {
        Board = board;
        Game = game;
        Sound = sound;
    }

    public MatrixManager Board { get; }
    public GameController Game { get; }
    public SoundManager Sound { get; }
    public AudioChannel SwapChannel => Sound.audioSwap!;

    public static BoardWorld Create(IRandom? random = null)
    {
        // The reset runs before the scene objects are made, so they belong to the fresh engine.
        // The fixed default seed makes draws repeat from run to run.
        Engine.Reset(random: random ?? new SeededRandom(7));
        Critterbolt.Tests.Game.GameWorld.ForgetManagers();
        var board = new SceneObject("board").AddComponent<MatrixManager>();
        var game = new SceneObject("game").AddComponent<GameController>();
        // A board in play, as the board logic meets it after a tap.
        game.curentStateGame = GameController.STATE_GAME.GAME_PLAYING;
        var sound = new SceneObject("sound").AddComponent<SoundManager>();
        sound.audioSwap = new AudioChannel();
        return new BoardWorld(board, game, sound);
    }

    public static BoardWorld With(string rows, IRandom? random = null)
    {
        var world = Create(random);
        world.Load(rows);
        return world;
    }

    public void Load(string rows) => Load(Boards.Parse(rows));

    public void Load(int[,] grid)
    {
        Board.SUM_ROW = grid.GetLength(0) - 2;
        Board.SUM_COL = grid.GetLength(1) - 2;
        // The limit follows the highest letter, not the number of different ones: "A-C" gives
        // MAX_ITEM 3 although B is absent. A board that is empty or has only lone tiles gives 1.
        int maxType = -1;
        foreach (int v in grid)
            if (v < Boards.FirstLoneType) maxType = Math.Max(maxType, v);
        Board.MAX_ITEM = Math.Max(1, maxType + 1);
        Board.matrixAnimal = grid;
    }

    public string Text => Boards.Format(Board.matrixAnimal);

    /// <summary>A tile view on every occupied cell, as the controller keeps them.</summary>
    public Item?[,] BuildViews()
    {
        var m = Board.matrixAnimal;
        var views = new Item?[m.GetLength(0), m.GetLength(1)];
        for (int r = 1; r <= Board.SUM_ROW; r++)
        {
            for (int c = 1; c <= Board.SUM_COL; c++)
            {
                // Slots of empty cells and of the ring stay null, so a slot in the view array
                // matches the grid cell with the same indices.
                if (m[r, c] < 0) continue;
                var item = new SceneObject($"tile {r},{c}").AddComponent<Item>();
                item.animalType = m[r, c];
                item.posItem = new CellPos(r, c);
                views[r, c] = item;
            }
        }
        // The controller is given the very array that is returned, so a test can watch views move
        // in place through its own reference.
        Game.cellObjectMatrix = views;
        return views;
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Part of the world the tests drive: world.RunFor, like world.Board.")]
    public void RunFor(float seconds)
    {
        const float step = 1f / 60;
        // The small margin keeps rounding in the summed steps from adding a frame: 1/60 s runs one
        // frame, 0.5 s runs 30, and zero runs none.
        for (float t = 0; t < seconds - 1e-4f; t += step) Engine.Loop.RunFrame(step, InputSnapshot.Empty);
    }
}

/// <summary>Answers draws from a script and records every request; running out is a failure.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> script;

    public ScriptedRandom(params int[] values) => script = new Queue<int>(values);

    public List<(int Lo, int Hi)> Calls { get; } = new();

    public string CallText => string.Join(" ", Calls.Select(c => $"{c.Lo}..{c.Hi}"));

    public int Range(int lo, int hi)
    {
        // The request is recorded before the checks, so a draw that fails is still listed in
        // Calls.
        Calls.Add((lo, hi));
        if (script.Count == 0) throw new InvalidOperationException($"unscripted draw {lo}..{hi}");
        int v = script.Dequeue();
        // The upper bound is exclusive: a request for 0..4 accepts 0 to 3.
        if (v < lo || v >= hi) throw new InvalidOperationException($"scripted {v} is outside {lo}..{hi}");
        return v;
    }

    public static ScriptedRandom Parse(string values) =>
        new(values.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray());
}
