/*
 * Gives the headless window a new render size and checks that boards, panels, the title and the
 * advert fit it and still answer input. Board builds a world at a given size, and Turn changes the
 * size later; the layout follows on the next step. The fit checks take the owners of the recorded
 * draw calls, so they judge what was really drawn, and compare pixel rectangles through Inside,
 * Within and Overlap, all with half a pixel of tolerance. Taps after a turn prove that hit testing
 * moved along with the picture.
 */
using System.Numerics;
using Critterbolt.Tests.Game;
using Critterbolt.Tests.Save;
using Platform.Ads;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using Platform.UI;

namespace Critterbolt.Tests.View;

/// <summary>The layout for windows wider than tall: larger tiles than the letterboxed portrait
/// canvas gave, panels and the title that fit, and a turn of the window in the middle of a
/// level that play goes on through.</summary>
public class LandscapeTests
{
    /// <summary>
    /// The size is set before the wait for play, so the intro already runs in the new layout. The
    /// final step leaves a frame of the board in play in the recorder for callers that read its
    /// calls at once.
    /// </summary>
    private static GameWorld Board(string board, int width, int height, PreferenceStore? settings = null)
    {
        var world = GameWorld.WithBoard(board, settings: settings);
        Turn(world, width, height);
        world.Host.Renderer = new RecordingRenderer();
        world.WaitForPlay();
        world.Step();
        return world;
    }

    /// <summary>
    /// Sets the numbers alone; a caller must step the world before it taps or reads Landscape.
    /// </summary>
    private static void Turn(GameWorld world, int width, int height)
    {
        world.Host.Window.RenderWidth = width;
        world.Host.Window.RenderHeight = height;
    }

    /// <summary>
    /// Gives every two cells in reading order the same letter, ten letters in turn. For 8 columns
    /// the rows begin AABBCCDD, EEFFGGHH, IIJJAABB; with an odd width a pair can run over into the
    /// next row.
    /// </summary>
    private static string Full(int rows, int cols) =>
        string.Join("/", Enumerable.Range(0, rows).Select(r => new string(Enumerable.Range(0, cols).Select(c => (char)('A' + (r * cols + c) / 2 % 10)).ToArray())));

    /// <summary>
    /// The var pattern always matches; it names the rectangle so that one call serves both edges.
    /// Cell (1, 1) must hold a tile.
    /// </summary>
    private static float PlatePixels(GameWorld world) =>
        RingRoomTests.PixelRect(world.View(1, 1).background.GameObject, RingRoomTests.PlateShown) is var r ? r.Max.X - r.Min.X : 0f;

    private static (Vector2 Min, Vector2 Max) Rect(SceneObject obj) => RingRoomTests.PixelRect(obj);

    /// <summary>
    /// Half a pixel absorbs rounding: an edge at -0.4 passes, one at -0.6 does not.
    /// </summary>
    private static bool Inside((Vector2 Min, Vector2 Max) r, float width, float height) =>
        r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f;

    [Theory]
    // The window, the 10 x 8 board's plate as the letterboxed portrait canvas showed it, and the
    // smallest plate a board of the level table may show in it: 60 px at 1280 x 720, 90
    // fullscreen at 1920 x 1080.
    [InlineData(1280, 720, 41.7f, 60f)]
    [InlineData(1920, 1080, 62.5f, 90f)]
    [InlineData(960, 540, 31.3f, 45f)]
    [InlineData(2560, 1080, 62.5f, 90f)]
    public void ALandscapeWindowShowsTheLargestBoardsTilesLarger(int width, int height, float letterboxed, float smallest)
    {
        var world = Board(Full(10, 8), width, height);
        Assert.True(Engine.Screen.Landscape);
        float plate = PlatePixels(world);
        // The board fills the height: 10 rows and room for the ring above and below them.
        Assert.True(plate > letterboxed * 1.3f, $"a plate of {plate} px in {width} x {height}");
        // At 720 high this asks for 54.7 px, close to the 41.7 * 1.3 = 54.2 px above, but it
        // scales with the window's height instead of the old plate.
        Assert.True(plate >= height * 0.076f, $"a plate of {plate} px in {width} x {height}");

        // Each size gets a fresh world, and its plate is held to the fixed minimum rather than to
        // a share of the height.
        foreach (var (rows, cols) in LevelSizes())
        {
            plate = PlatePixels(Board(Full(rows, cols), width, height));
            Assert.True(plate >= smallest, $"a {rows} x {cols} board's plate of {plate} px in {width} x {height}");
        }
    }

    /// <summary>
    /// Levels often differ in more than size; Distinct keeps one entry per size, so no size is
    /// built twice for a window.
    /// </summary>
    private static IEnumerable<(int Rows, int Cols)> LevelSizes() =>
        LevelTable.Load(Content.PathOf("levels.json"), Managers.TilePictures).Select(l => (l.row, l.col)).Distinct();

    public static TheoryData<int, int, bool> PanelWindows() => new()
    {
        { 960, 540, false }, { 960, 540, true }, { 1280, 720, false }, { 1280, 720, true },
        { 1920, 1080, false }, { 1920, 1080, true }, { 2560, 1080, false }, { 2560, 1080, true }, { 540, 960, true },
    };

    [Theory]
    [MemberData(nameof(PanelWindows))]
    public void EveryPanelFitsTheWindowAndItsButtonsDoNotOverlap(int width, int height, bool largerText)
    {
        var world = Board(Full(10, 8), width, height, GameWorld.Settings(largerText: largerText));
        var game = world.Game;
        foreach (var panel in new[] { game.getStartPn, game.settingPn, game.winPn, game.gameOverPn, game.timeOutPn, game.wathAdsPN })
        {
            // Exactly one panel is active at a time, so a neighbour's buttons cannot enter the
            // overlap check. The step that follows draws the change before the calls are read.
            foreach (var other in new[] { game.getStartPn, game.settingPn, game.winPn, game.gameOverPn, game.timeOutPn, game.wathAdsPN })
                other.SetActive(ReferenceEquals(other, panel));
            world.Step();
            var drawn = world.Host.Renderer!.Calls.Select(c => c.Owner).Distinct()
                .Where(o => IsUnder(o, panel) && o.Transform.Size.X > 0 && !ReferenceEquals(o, panel)).ToList();
            // Without this a panel that drew nothing would pass, since the loops below would have
            // nothing to check.
            Assert.NotEmpty(drawn);
            // May be null: a panel with no drawn object named Card is checked against the window
            // alone.
            var card = drawn.FirstOrDefault(o => o.Name == "Card");
            // Buttons and labels must stay inside; other drawings of a panel are free to cross its
            // edges.
            foreach (var o in drawn.Where(o => o.GetComponent<Button>() is not null || o.GetComponent<Text>() is not null))
            {
                Assert.True(Inside(Rect(o), width, height), $"{panel.Name}'s {o.Name} at {Rect(o)} leaves the {width} x {height} window");
                if (card is not null) Assert.True(Within(Rect(o), Rect(card)), $"{panel.Name}'s {o.Name} at {Rect(o)} leaves its card at {Rect(card)}");
            }
            var buttons = drawn.Where(o => o.GetComponent<Button>() is not null).ToList();
            foreach (var x in buttons)
                foreach (var y in buttons.Where(y => !ReferenceEquals(x, y)))
                    Assert.False(Overlap(Rect(x), Rect(y)), $"{panel.Name}: {x.Name} and {y.Name} overlap");
        }
    }

    /// <summary>
    /// Climbs the parents up to the root. An object counts as under itself, which is why the panel
    /// is excluded separately where its drawn objects are gathered.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Owner, root)) return true;
        return false;
    }

    private static bool Within((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    /// <summary>
    /// True when the two share more than half a pixel on both axes. With a ending at 100, a b that
    /// starts at 99.7 merely touches it, while one that starts at 99 overlaps.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheTitleFitsAWideWindowAndItsButtonsWork(int width, int height)
    {
        // The engine is reset before anything else, and the managers kept from an earlier test are
        // dropped before scenes load. The endless load latency keeps an advert from becoming ready
        // during the test, and scenes must be registered before one can be loaded by index.
        Engine.Reset(new SeededRandom(1), SaveFixture.Store(level: 5));
        GameWorld.ForgetManagers();
        AdService.Current.Settings.LoadLatency = Timeout.InfiniteTimeSpan;
        var host = new HeadlessHost(GameWorld.Frame, width, height) { Renderer = new RecordingRenderer() };
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        host.Step(2);
        Assert.True(Engine.Screen.Landscape);
        // The background is left out, as it may reach past the window's edges.
        var drawn = host.Renderer!.Calls.Select(c => c.Owner).Distinct().Where(o => o.Name != "Background").ToList();
        Assert.Contains(drawn, o => o.Name == "Start");
        foreach (var o in drawn)
            Assert.True(Inside(Rect(o), width, height), $"the title's {o.Name} at {Rect(o)} leaves the {width} x {height} window");
        // Selects buttons by component and the remaining items by name. A label lying on its own
        // button is not in the list, since it would rightly overlap it.
        var boxes = drawn.Where(o => o.GetComponent<Button>() is not null || o.Name is "Name" or "Tagline" or "Level" || o.Name.StartsWith("Critter ", StringComparison.Ordinal)).ToList();
        foreach (var x in boxes)
            foreach (var y in boxes.Where(y => !ReferenceEquals(x, y)))
                Assert.False(Overlap(Rect(x), Rect(y)), $"the title's {x.Name} and {y.Name} overlap");

        // Taps where the button now lies, so reaching the game scene shows that the title's hit
        // areas follow the wide layout.
        host.Tap(drawn.Single(o => o.Name == "Start"));
        host.Step(3);
        Assert.Equal(GameScene.Index, Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void TurnedMidLevelThePairStillConnectsTheBoltFinishesOnItsCellsAndThePanelStaysOpen()
    {
        // Row 1: A B A B, the rest in pairs side by side.
        var world = Board("ABAB/CCDD/EEFF/GGHH", 540, 960);
        Assert.False(Engine.Screen.Landscape);
        world.Tap(1, 1);

        // A pair half picked, the window turns: the second click, on the new layout, connects.
        Turn(world, 1280, 720);
        world.Step();
        Assert.True(Engine.Screen.Landscape);
        world.Tap(1, 3);
        // The B in cell (1, 2) blocks the straight way, so the path must go round it; it still
        // ends on the cell tapped after the turn.
        Assert.NotNull(world.Board.lineConnect);
        Assert.Equal(new CellPos(1, 3), world.Board.lineConnect!.Path[^1]);

        // Turned back while its bolt shows: the pieces stay on the play area, on their cells.
        Turn(world, 540, 960);
        world.Step();
        var pieces = Engine.Loop.FindAll<Image>().Where(i => i.GameObject.Name == "Thunder").ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Same(world.Game.playGround.Transform, p.Transform.Parent));
        // 16 tiles less the A pair leave 14. Waiting for the pieces to vanish as well proves that
        // the bolt ends despite the turn.
        Assert.True(world.RunUntil(() => world.Game.sumItemInMap == 14 && !Engine.Loop.FindAll<Image>().Any(i => i.GameObject.Name == "Thunder")));

        // An open panel stays open through a turn, and its buttons answer on the new layout.
        world.Game.tapSetting();
        world.Step();
        Turn(world, 1920, 1080);
        world.Step(2);
        Assert.True(world.Game.settingPn.ActiveSelf);
        world.Tap(SaveFixture.Find(world.Game.settingPn, "Continue"));
        world.Step();
        Assert.False(world.Game.settingPn.ActiveSelf);

        // A pair tapped on the turned board connects; every tile's view is on its cell.
        world.Tap(1, 2);
        // These are the two B of row 1, which can meet now that the A between them is gone; 14
        // less 2 gives 12.
        world.Tap(1, 4);
        Assert.True(world.RunUntil(() => world.Game.sumItemInMap == 12));
        Assert.Null(world.GridsDisagree());
    }

    [Fact]
    public void TheAdvertIsLaidOutForAWideWindowAndItsCloseButtonWorks()
    {
        var world = GameWorld.WithBoard("AB/BA", adverts: s => s.LoadLatency = TimeSpan.Zero);
        Turn(world, 1280, 720);
        world.Host.Renderer = new RecordingRenderer();
        world.WaitForPlay();
        // Loading is awaited in real time: each turn sleeps a millisecond and steps the world, and
        // the deadline makes a stuck load fail instead of hanging the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (AdmobManager.Instance!.rewardedAd!.State == AdState.Loading)
        {
            Assert.True(DateTime.UtcNow < until, "the advert never loaded");
            Thread.Sleep(1);
            world.Step();
        }
        // With no swaps left, tapping the button brings up the advert offer, whose Watch button is
        // tapped next.
        world.Game.btSwap.setItemCount(0);
        world.Tap(world.Game.btSwap.GameObject);
        world.Tap(SaveFixture.Find(world.Game.wathAdsPN, "Watch"));
        world.RunFor(0.5f);
        var view = AdService.Current.View;
        Assert.NotNull(view);
        var drawn = world.Host.Renderer!.Calls.Select(c => c.Owner).Distinct().Where(o => IsUnder(o, view!.GameObject) && o.Name != "Backdrop").ToList();
        Assert.Contains(drawn, o => o.Name == "Close");
        foreach (var o in drawn)
            Assert.True(Inside(Rect(o), 1280, 720), $"the advert's {o.Name} at {Rect(o)} leaves the window");
        // The card joins the buttons, so each button must stay clear of it as well as of the
        // others.
        var buttons = drawn.Where(o => o.GetComponent<Button>() is not null).Append(drawn.Single(o => o.Name == "Card")).ToList();
        foreach (var x in buttons)
            foreach (var y in buttons.Where(y => !ReferenceEquals(x, y)))
                Assert.False(Overlap(Rect(x), Rect(y)), $"the advert's {x.Name} and {y.Name} overlap");

        // Converts the canvas position to a pixel and taps there directly, so the tap lands only
        // if drawing and input agree on the turned canvas.
        var close = Engine.Screen.CanvasToPixel(HouseAdvertView.TurnedClosePosition);
        world.Host.TapAtPixel(close.X, close.Y);
        world.RunFor(0.5f);
        Assert.Null(AdService.Current.View);
    }

    [Fact]
    public void TheKeyboardCursorAndThePadsFocusFollowATurn()
    {
        var world = Board("ABAB/CCDD/EEFF/GGHH", 540, 960);
        // The first arrow shows the cursor on the first tile; the next ones move it.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down })
        {
            // Each key gets a frame of its own. Right shows the cursor at (1, 1), the second Right
            // moves it to (1, 2), and Down to (2, 2).
            world.Host.Window.Press(new[] { key });
            world.Step();
        }
        world.Step();
        var cursor = world.Game.GetComponent<BoardCursor>()!;
        Assert.Equal((2, 2), (cursor.Row, cursor.Col));

        Turn(world, 1280, 720);
        world.Step();
        // The frame is drawn round the tile it names, where that tile now is.
        var frame = RingRoomTests.PixelRect(cursor.Frame.GameObject);
        var tile = RingRoomTests.PixelRect(world.View(2, 2).GameObject);
        // Centres are compared rather than edges, because the frame and the tile need not be the
        // same size.
        Assert.True(Vector2.Distance((frame.Min + frame.Max) / 2f, (tile.Min + tile.Max) / 2f) < 1f);

        // Enter picks it and its partner beside it, on the turned board.
        world.Host.Window.Press(new[] { Key.Enter });
        world.Step();
        world.Host.Window.Press(new[] { Key.Left });
        world.Step();
        world.Host.Window.Press(new[] { Key.Enter });
        world.Step();
        // Enter picks the C at (2, 2), Left moves to the C at (2, 1), and Enter joins them,
        // leaving 14 of 16 tiles.
        Assert.True(world.RunUntil(() => world.Game.sumItemInMap == 14));
        // -1 marks an emptied cell; the matrix is indexed by the same row and column numbers as
        // the taps.
        Assert.Equal(-1, world.Board.matrixAnimal![2, 1]);

        // The top bar's focus ring sits on the button it names, in the header's column now.
        world.Host.Window.Press(new[] { Key.Tab });
        world.Step();
        var ring = SaveFixture.Find(Engine.Scenes.Active.Roots.Single(r => r.Name == "Canvas"), "FocusRing");
        Assert.True(ring.ActiveInHierarchy);
        // The ring is a child of the button it surrounds, so its parent tells which button has the
        // focus.
        var around = RingRoomTests.PixelRect(ring.Transform.Parent!.Owner);
        var drawnRing = RingRoomTests.PixelRect(ring);
        Assert.True(Vector2.Distance((around.Min + around.Max) / 2f, (drawnRing.Min + drawnRing.Max) / 2f) < 1f);
        // A third of 1280 is about 427 px; the button's right edge must lie left of that.
        Assert.True(around.Max.X < 1280 / 3f, "the focused button is in the header's column");
    }
}
