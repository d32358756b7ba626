using System.Numerics;
using Critterbolt.Tests.Board;
using Critterbolt.Tests.Game;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.UI;

namespace Critterbolt.Tests.View;

/// <summary>A path through the ring runs through free space: on every board size of the level
/// table, in portrait and landscape windows, through each of the four sides of the ring, every
/// frame its pieces and coins are drawn they stay inside the window and off every other tile's
/// plate, the header (level, buttons, time bar) and the boosters. Rectangles are taken from what
/// the recording renderer was handed, in window pixels.</summary>
public class RingRoomTests
{
    public enum Side { Top, Bottom, Left, Right }

    /// <summary>The window sizes: portrait ones letterbox the tall canvas, wider ones turn it.</summary>
    public static readonly (int Width, int Height)[] Windows =
        { (540, 960), (270, 480), (1080, 1920), (960, 540), (1280, 720), (1920, 1080), (2560, 1080) };

    public static TheoryData<int, int, Side> Cases()
    {
        var data = new TheoryData<int, int, Side>();
        var sizes = LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures).Select(l => (l.row, l.col)).Distinct();
        foreach (var (rows, cols) in sizes)
            foreach (var side in Enum.GetValues<Side>())
                data.Add(rows, cols, side);
        return data;
    }

    /// <summary>A full board whose only pair of A lies on one outer line, first and third, with a
    /// B between: on a full board they meet only round that side of the ring.</summary>
    public static (string Board, CellPos A, CellPos B) Walled(int rows, int cols, Side side)
    {
        var grid = new char[rows, cols];
        (int r, int c)[] line = side switch
        {
            Side.Top => new[] { (0, 0), (0, 1), (0, 2) },
            Side.Bottom => new[] { (rows - 1, 0), (rows - 1, 1), (rows - 1, 2) },
            Side.Left => new[] { (0, 0), (1, 0), (2, 0) },
            _ => new[] { (0, cols - 1), (1, cols - 1), (2, cols - 1) },
        };
        grid[line[0].r, line[0].c] = 'A';
        grid[line[2].r, line[2].c] = 'A';
        grid[line[1].r, line[1].c] = 'B';
        // The other B in the middle of the board, away from every outer line.
        grid[rows / 2, cols / 2] = 'B';
        int filled = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if (grid[r, c] == '\0') grid[r, c] = (char)('C' + filled++ / 2 % 8);
        return (Boards.Rows(grid), new CellPos(line[0].r + 1, line[0].c + 1), new CellPos(line[2].r + 1, line[2].c + 1));
    }

    /// <summary>An object's drawn rectangle in window pixels (its animation included).</summary>
    public static (Vector2 Min, Vector2 Max) PixelRect(SceneObject obj, float shrink = 1f)
    {
        var t = obj.Transform;
        var world = t.WorldMatrix(withAnimation: true);
        var half = t.Size * shrink / 2f;
        var centre = (new Vector2(0.5f, 0.5f) - t.Pivot) * t.Size;
        var corners = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, half.Y), half }
            .Select(p => Engine.Screen.CanvasToPixel(Vector2.Transform(centre + p, world))).ToArray();
        return (new Vector2(corners.Min(p => p.X), corners.Min(p => p.Y)), new Vector2(corners.Max(p => p.X), corners.Max(p => p.Y)));
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    private static bool Under(SceneObject obj, string name)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Owner.Name == name) return true;
        return false;
    }

    /// <summary>The plate's picture leaves a rim of 14 of its 256 pixels on each side.</summary>
    public const float PlateShown = 228f / 256f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void APathThroughTheRingCoversNothing(int rows, int cols, Side side)
    {
        var (board, a, b) = Walled(rows, cols, side);
        foreach (var (width, height) in Windows)
        {
            var world = GameWorld.WithBoard(board);
            world.Host.Window.RenderWidth = width;
            world.Host.Window.RenderHeight = height;
            world.Host.Renderer = new RecordingRenderer();
            world.WaitForPlay();
            Assert.Equal(width > height, Engine.Screen.Landscape);
            string where = $"{rows} x {cols} through the {side} ring in {width} x {height}";

            world.Tap(a.x, a.y);
            world.Tap(b.x, b.y);
            var path = world.Board.lineConnect?.Path;
            Assert.True(path is { Count: 4 }, where + ": the pair did not meet round the ring");
            Assert.Contains(path!, p => p.x == 0 || p.y == 0 || p.x == rows + 1 || p.y == cols + 1);

            int frames = 0;
            while (true)
            {
                var calls = world.Host.Renderer.Calls;
                var bolt = calls.Where(c => Under(c.Owner, "Thunder") || Under(c.Owner, "Coin")).Select(c => c.Owner).Distinct().ToList();
                if (bolt.Count == 0) break;
                frames++;
                var others = calls.Select(c => c.Owner).Distinct()
                    .Where(o => o.Name == "Background" && o.Transform.Parent?.Owner.GetComponent<Item>() is { } item
                                && item.posItem != a && item.posItem != b)
                    .Select(o => (What: "the tile at " + o.Transform.Parent!.Owner.GetComponent<Item>()!.posItem, Rect: PixelRect(o, PlateShown)))
                    .Concat(calls.Select(c => c.Owner).Distinct()
                        .Where(o => (Under(o, "TopBar") || Under(o, "Boosters")) && o.Name != "FocusRing")
                        .Select(o => (What: o.Name, Rect: PixelRect(o))))
                    .ToList();
                Assert.NotEmpty(others);
                foreach (var piece in bolt)
                {
                    var rect = PixelRect(piece);
                    Assert.True(rect.Min.X >= -0.5f && rect.Min.Y >= -0.5f && rect.Max.X <= width + 0.5f && rect.Max.Y <= height + 0.5f,
                        $"{where}: a {piece.Name} at {rect} leaves the window");
                    foreach (var other in others)
                        Assert.False(Overlap(rect, other.Rect), $"{where}: a {piece.Name} at {rect} covers {other.What} at {other.Rect}");
                }
                world.Step();
            }
            Assert.True(frames > 20, $"{where}: the bolt showed for {frames} frames only");
        }
    }

    [Theory]
    // A board, a window, the ring its pair meets through, and whether that path is drawn at its
    // full size: only through a ring the fit left short of room (above and below the 10 x 8
    // board on the turned canvas) is it smaller, and there as large as the room allows.
    [InlineData(10, 8, 1280, 720, Side.Top, false)]
    [InlineData(10, 8, 1920, 1080, Side.Bottom, false)]
    [InlineData(10, 8, 1280, 720, Side.Left, true)]
    [InlineData(8, 8, 1920, 1080, Side.Top, true)]
    [InlineData(10, 8, 540, 960, Side.Top, true)]
    [InlineData(10, 8, 540, 960, Side.Right, true)]
    public void APathIsDrawnSmallerOnlyThroughARingShortOfRoom(int rows, int cols, int width, int height, Side side, bool full)
    {
        var (board, a, b) = Walled(rows, cols, side);
        var world = GameWorld.WithBoard(board);
        world.Host.Window.RenderWidth = width;
        world.Host.Window.RenderHeight = height;
        world.Host.Renderer = new RecordingRenderer();
        world.WaitForPlay();
        var outer = PixelRect(world.View(side == Side.Bottom ? rows : 1, 1).background.GameObject, PlateShown);
        world.Tap(a.x, a.y);
        world.Tap(b.x, b.y);
        float size = world.Board.lineConnect!.PathSize;
        Assert.Equal(full, size == 1f);

        // Over the frames it shows: every coin and piece at the path's size, the ring's coins
        // (swelling, drifting up) filling the band between the window's edge and the plates.
        float top = float.MaxValue, bottom = float.MinValue;
        int frames = 0;
        for (; Live("Coin").Count > 0; frames++, world.Step())
        {
            Assert.All(Live("Coin"), c => Assert.Equal(new Vector2(size, size), c.Transform.LocalScale));
            Assert.All(Live("Thunder"), t => Assert.Equal(size, t.Transform.LocalScale.X));
            foreach (var rect in Live("Coin").Select(c => PixelRect(c)))
                if (side == Side.Top ? rect.Max.Y <= outer.Min.Y : rect.Min.Y >= outer.Max.Y)
                    (top, bottom) = (Math.Min(top, rect.Min.Y), Math.Max(bottom, rect.Max.Y));
        }
        Assert.True(frames > 20, $"the path showed for {frames} frames only");
        if (!full)
        {
            float band = side == Side.Top ? outer.Min.Y : height - outer.Max.Y;
            Assert.True(bottom - top >= 0.9f * band, $"the ring's coins span {bottom - top} of a {band} px band");
        }

        // A pair side by side on the same board: its path meets no ring and is drawn at full size.
        var grid = world.Board.matrixAnimal!;
        var (r, c) = (from i in Enumerable.Range(2, rows - 2)
                      from j in Enumerable.Range(1, cols - 1)
                      where grid[i, j] >= 0 && grid[i, j] == grid[i, j + 1]
                      select (i, j)).First();
        world.Tap(r, c);
        world.Tap(r, c + 1);
        Assert.Equal(1f, world.Board.lineConnect!.PathSize);
        Assert.All(Live("Coin"), coin => Assert.Equal(Vector2.One, coin.Transform.LocalScale));
    }

    private static List<SceneObject> Live(string name) =>
        Engine.Loop.FindAll<Image>().Select(i => i.GameObject).Where(o => o.Name == name && o.ActiveInHierarchy).ToList();
}
