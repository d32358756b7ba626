namespace Critterbolt.Fuzz;

/// <summary>The save every input starts from: a few levels won by the headless demo, so a
/// level past the first and a board in play are there to lose.</summary>
internal static class SavedGame
{
    public static byte[] Make(GameBuild build, Worker worker, string root)
    {
        using var sb = new Sandbox(root, build, []);
        File.Delete(Path.Combine(sb.Data, "prefs.json"));
        var o = Launcher.Run(sb, worker, build, new Launch
        {
            Args = ["--data-dir", "{data}", "--autoplay", "--headless", "--levels", "4", "--seed", "3"],
            Window = false,
            Bound = 60,
        }, "saved");
        var prefs = Path.Combine(sb.Data, "prefs.json");
        if (o.Code != 0 || !File.Exists(prefs))
            throw new InvalidOperationException($"the headless demo made no saved game (exit {o.Code}): {o.Output}");
        return File.ReadAllBytes(prefs);
    }
}
