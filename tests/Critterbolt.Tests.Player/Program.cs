using System.Globalization;
using System.Text.Json;
using Critterbolt;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;

// Launches the game scene on the headless host over a data folder, the way a player's launch
// does, and prints what the save tests compare, one JSON object per line on stdout.
//   play DIR SEED LEVEL PAIRS  a player at LEVEL removes PAIRS pairs, spends a hint and a clock,
//                              plays on a little and quits; prints "quit" and the state then
//   show DIR SEED              prints "show" with the values on disk and the state after start-up
//   saveloop DIR SEED          saves generation after generation ("gen" before each save,
//                              "saved" after it) until it is killed
//   recordloop DIR LEVELS      wins every level of 1..LEVELS in turn, generation after
//                              generation, each a better record ("won LEVEL GEN" after it is
//                              written) until it is killed
//   winloop DIR SEED           plays level after level (a pair each) to its win through Next,
//                              on from whatever the last run left, records in their file ("won
//                              LEVEL" once the panel is up) until it is killed
//   hold DIR SEED              on a level of a long clock, removes two pairs and
//                              spends a hint, then runs the host loop as the desktop does until a
//                              signal quits it; prints "ready" with its process id and the
//                              state from the loop's first frame, and "quit" with the state after
var mode = args[0];
var dir = args[1];
int seed = int.Parse(args[2], CultureInfo.InvariantCulture);
Log.ToStderr = mode is not ("saveloop" or "recordloop" or "winloop");

switch (mode)
{
    case "play":
        return Play(int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
    case "show":
        return Show();
    case "saveloop":
        return SaveLoop();
    case "recordloop":
        return RecordLoop(seed);
    case "winloop":
        return WinLoop();
    case "hold":
        return Hold();
    default:
        Console.Error.WriteLine($"unknown mode {mode}");
        return 2;
}

HeadlessHost Launch(Level[]? levels = null)
{
    Engine.Reset(random: new SeededRandom(seed), prefs: PreferenceStore.Open(dir));
    var host = new HeadlessHost() { Renderer = null };
    if (levels is not null)
        Engine.Scenes.Build(() => new SceneObject("LevelConfig").AddComponent<LevelConfig>().listLV = levels);
    Engine.Scenes.Register(0, "title", () => { });
    Engine.Scenes.Register(GameScene.Index, "game", GameScene.Build);
    Engine.Scenes.Load(GameScene.Index);
    host.Step();
    return host;
}

void WaitForPlay(HeadlessHost host)
{
    if (!host.RunUntil(() => GameController.Instance!.curentStateGame == GameController.STATE_GAME.GAME_PLAYING, 10f))
        throw new InvalidOperationException($"never playable: {GameController.Instance!.curentStateGame}");
}

int Play(int level, int pairs)
{
    var before = PreferenceStore.Open(dir);
    if (!before.HasKey(GameController.CLASSIC_KEY_LV))
    {
        before.SetInt(GameController.CLASSIC_KEY_LV, level);
        before.Flush();
    }
    var host = Launch();
    var game = GameController.Instance!;
    WaitForPlay(host);
    for (int i = 0; i < pairs; i++)
    {
        PlayPair(host);
        WaitForPlay(host);
    }
    host.Tap(game.btHint.GameObject);
    host.Step();
    host.Tap(game.btClock.GameObject);
    host.Step();
    host.Advance(1.3f);
    WaitForPlay(host);
    Engine.App.Quit();
    Print("quit", State());
    return 0;
}

// Taps the pair the hint would show and lets its removal run.
void PlayPair(HeadlessHost host)
{
    var game = GameController.Instance!;
    var pair = MatrixManager.Instance!.getHintPair() ?? throw new InvalidOperationException("no pair to play");
    int tiles = game.sumItemInMap;
    foreach (var cell in pair)
    {
        host.Tap(game.cellObjectMatrix[cell.x, cell.y]!.GameObject);
        host.Step();
    }
    if (game.sumItemInMap != tiles - 2) throw new InvalidOperationException($"the pair at {pair[0]} {pair[1]} was not removed");
    host.Advance(0.7f);
}

int WinLoop()
{
    PlayerRecords.Use(PreferenceStore.Open(dir, PlayerRecords.FileName));
    // Every level a single pair: a level's time goes mostly to its writes, where a kill can land.
    var host = Launch(new[] { new Level { row = 1, col = 2, maxItem = 1, time = 100f } });
    var game = GameController.Instance!;
    while (true)
    {
        WaitForPlay(host);
        while (game.curentStateGame != GameController.STATE_GAME.GAME_WIN)
        {
            PlayPair(host);
            host.RunUntil(() => game.curentStateGame is GameController.STATE_GAME.GAME_PLAYING or GameController.STATE_GAME.GAME_WIN, 10f);
        }
        if (!host.RunUntil(() => game.winPn.ActiveSelf, 5f)) throw new InvalidOperationException("no win panel");
        Console.Out.WriteLine("won " + game.LEVEL.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        game.tapNextAtWin();
        host.Step();
    }
}

int Hold()
{
    // Not a first launch: its two hints of welcome would leave nothing for the hint booster to show.
    var before = PreferenceStore.Open(dir);
    before.SetInt(GameController.KEY_FIRST_TIME, 0);
    before.Flush();
    var host = Launch(new[] { new Level { row = 4, col = 4, maxItem = 4, time = 1000f } });
    var game = GameController.Instance!;
    WaitForPlay(host);
    for (int i = 0; i < 2; i++)
    {
        PlayPair(host);
        WaitForPlay(host);
    }
    host.Tap(game.btHint.GameObject);
    host.Step();
    // Headless frames come as fast as they can: a short step keeps the level running while
    // the test sends its signal.
    host.FrameStep = 1e-4f;
    // From the loop's first frame, when it is watching for signals.
    Engine.Loop.Post(() => Print("ready", new { pid = Environment.ProcessId, state = State() }));
    int code = host.Loop.Run();
    Print("quit", State());
    return code;
}

int Show()
{
    var stored = Stored(PreferenceStore.Open(dir));
    Launch();
    Print("show", new { stored, state = State() });
    return 0;
}

int SaveLoop()
{
    var host = Launch();
    WaitForPlay(host);
    var game = GameController.Instance!;
    var board = MatrixManager.Instance!;
    // The generation is the hint count: it continues from whatever the last run left.
    int g = game.btHint.count;
    while (true)
    {
        g++;
        board.reGenerateMapWithValidSolution();
        game.btHint.count = g;
        game.btSwap.count = g + 1;
        game.btClock.count = g + 2;
        game.swapMode = (GameController.SWAP_GAME_MODE)(g % 8);
        game.timeLeft = game.TIME - g % 97 - 0.25f;
        Print("gen", State());
        game.saveGame();
        Console.Out.WriteLine("saved " + g.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}

int RecordLoop(int levels)
{
    PlayerRecords.Use(PreferenceStore.Open(dir, PlayerRecords.FileName));
    for (int g = 1; ; g++)
        for (int level = 1; level <= levels; level++)
        {
            // The boosters follow from the seconds, so a record of two runs mixed shows.
            PlayerRecords.RecordWin(level, g + 0.5f, g % 4);
            Console.Out.WriteLine("won " + level.ToString(CultureInfo.InvariantCulture) + " " + g.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
}

static object State()
{
    var game = GameController.Instance!;
    return new
    {
        level = game.LEVEL,
        mode = (int)game.swapMode,
        time = game.timeLeft,
        hint = game.btHint.count,
        swap = game.btSwap.count,
        clock = game.btClock.count,
        labels = new[] { game.btHint.txtCount!.Value, game.btSwap.txtCount!.Value, game.btClock.txtCount!.Value },
        state = game.curentStateGame.ToString(),
        board = Flatten(MatrixManager.Instance!.matrixAnimal),
    };
}

static object Stored(PreferenceStore store) => new
{
    level = store.GetInt(GameController.CLASSIC_KEY_LV, -1),
    mode = store.GetInt(GameController.CLASSIC_KEY_SWAPMODE, -1),
    time = store.GetFloat(GameController.CLASSIC_KEY_TIMELEFT, -1f),
    hint = store.GetInt(GameController.KEY_HINT, -1),
    swap = store.GetInt(GameController.KEY_SWAP, -1),
    clock = store.GetInt(GameController.KEY_BONUS_TIME, -1),
    board = IntArrayPrefs.GetIntArray(store, GameController.CLASSIC_KEY_ITEM_MATRIX),
};

static int[] Flatten(int[,] grid)
{
    var flat = new int[grid.Length];
    int k = 0;
    foreach (int v in grid) flat[k++] = v;
    return flat;
}

static void Print(string tag, object value)
{
    Console.Out.WriteLine(tag + " " + JsonSerializer.Serialize(value));
    Console.Out.Flush();
}
