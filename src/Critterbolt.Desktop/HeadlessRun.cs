using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Desktop;

/// <summary>
/// --autoplay --levels N --headless: the demo player without a window, frames stepped as fast
/// as the machine allows at the window's 60 per second of game time, silent. It plays on a
/// store of its own in memory (a player's save is never touched) unless a data folder is
/// named, and writes one line per level end.
/// </summary>
public static class HeadlessRun
{
    private const float FrameStep = 1f / 60f;

    /// <summary>Game time after which a run that no longer ends a level gives up.</summary>
    private const float SecondsPerLevelAtMost = 3600f;

    /// <summary>Plays; 0 when every level ended, 1 when the run gave up.</summary>
    public static int Run(GameOptions options, int seed, PreferenceStore prefs, TextWriter output)
    {
        Engine.Reset(new SeededRandom(seed), prefs);
        var host = new HeadlessHost(FrameStep) { Renderer = null };
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);
        var player = AutoPlayer.Enable(options.Pace, options.Levels, output.WriteLine);

        float limit = SecondsPerLevelAtMost * options.Levels, played = 0f;
        while (!Engine.App.QuitRequested)
        {
            if (played > limit)
            {
                output.WriteLine($"gave up after {player.LevelsPlayed} of {options.Levels} levels: no level ended in {SecondsPerLevelAtMost:0} s of play");
                Engine.App.Quit();
                return 1;
            }
            host.Step();
            played += FrameStep;
        }
        return 0;
    }
}
