using System.Globalization;
using Platform.Services;

// Writes generation after generation into a preference store, flushing each one, until it is
// killed. The kill test reads what a killed writer left behind. Usage: DIR KEYS LENGTH
// With "log FILE TAG LINES LENGTH [ROTATE_AT]" it writes LINES log lines into FILE instead, for
// the tests of several processes sharing one log (rotating it past ROTATE_AT bytes, if given).
// With "open DIR" it opens three stores of DIR the way the game does, reads and writes the
// window's file there: the lines a player sees go to stderr.
// With LOG_START_AFTER=FILE in the environment it opens the log once FILE is there, so writers
// started one after another open it together (each says it waits with a file FILE.TAG); it
// exits with 3 when it has no log file.
Log.ToStderr = false;
if (args[0] == "open")
{
    Log.ToStderr = true;
    var prefs = PreferenceStore.Open(args[1]);
    var records = PreferenceStore.Open(args[1], "records.json", reportsWith: prefs);
    PreferenceStore.Open(args[1], "settings.json", reportsWith: prefs);
    WindowMemory.Load(args[1]);
    prefs.SetInt("level", 2);
    records.SetInt("level 1 seconds", 30);
    Console.Out.WriteLine($"flushed {prefs.Flush()} {records.Flush()} {WindowMemory.Save(args[1], new WindowPlacement(0, 0, 540, 960, false))}");
    return;
}
if (args[0] == "log")
{
    Log.MaxFileBytes = args.Length > 5 ? long.Parse(args[5], CultureInfo.InvariantCulture) : long.MaxValue;
    if (Environment.GetEnvironmentVariable("LOG_START_AFTER") is { } go)
    {
        File.WriteAllText(go + "." + args[2], "");
        while (!File.Exists(go)) Thread.Sleep(1);
    }
    Log.OpenFile(args[1]);
    if (Log.FilePath is null) Environment.Exit(3);
    int count = int.Parse(args[3], CultureInfo.InvariantCulture);
    var body = new string('y', int.Parse(args[4], CultureInfo.InvariantCulture));
    for (int n = 0; n < count; n++) Log.Write($"{args[2]} {n} {body} end");
    Log.CloseFile();
    return;
}
var store = PreferenceStore.Open(args[0]);
int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
// Long values make each flush take a while, so kills land inside writes too.
var filler = new string('x', int.Parse(args[2], CultureInfo.InvariantCulture));
int generation = store.GetInt("generation");
while (true)
{
    generation++;
    store.SetInt("generation", generation);
    for (int i = 0; i < keys; i++)
    {
        store.SetInt($"int{i}", generation);
        store.SetFloat($"float{i}", generation + 0.5f);
        store.SetString($"text{i}", $"{generation}:{filler}");
    }
    store.Flush();
    Console.Out.WriteLine(generation);
    Console.Out.Flush();
}
