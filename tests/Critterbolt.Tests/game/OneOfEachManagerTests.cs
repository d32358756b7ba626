/*
 * Runs one scenario for each manager name: start a game, add a second copy of the manager, and
 * check that the copy is gone after a frame while the static Instance still points to the first.
 * Registered and Copy turn the name into the live instance and into a new component, so both must
 * agree with the list of names.
 */
using Platform.Core;
using Platform.Services;

namespace Critterbolt.Tests.Game;

/// <summary>Each manager exists once: a later copy removes itself, and the first one lives on
/// through scene changes.</summary>
public class OneOfEachManagerTests
{
    /// <summary>
    /// A name added here needs an arm in both switches below, because their last arm answers any
    /// other name with AdmobManager.
    /// </summary>
    public static TheoryData<string> Managers => new()
    {
        nameof(GameController), nameof(MatrixManager), nameof(LevelConfig), nameof(AllSpriteData), nameof(SoundManager), nameof(AdmobManager),
    };

    private static Component? Registered(string manager) => manager switch
    {
        nameof(GameController) => GameController.Instance,
        nameof(MatrixManager) => MatrixManager.Instance,
        nameof(LevelConfig) => LevelConfig.Instance,
        nameof(AllSpriteData) => AllSpriteData.Instance,
        nameof(SoundManager) => SoundManager.Instance,
        _ => AdmobManager.Instance,
    };

    private static Component Copy(string manager)
    {
        var obj = new SceneObject("copy of " + manager);
        return manager switch
        {
            nameof(GameController) => obj.AddComponent<GameController>(),
            nameof(MatrixManager) => obj.AddComponent<MatrixManager>(),
            nameof(LevelConfig) => obj.AddComponent<LevelConfig>(),
            nameof(AllSpriteData) => obj.AddComponent<AllSpriteData>(),
            nameof(SoundManager) => obj.AddComponent<SoundManager>(),
            _ => obj.AddComponent<AdmobManager>(),
        };
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void ALaterCopyRemovesItselfAndTheFirstSurvivesSceneChanges(string manager)
    {
        var world = GameWorld.WithBoard("AB/BA");
        world.WaitForPlay();
        var first = Registered(manager)!;
        Assert.True(first.IsAlive());
        string board = world.Text;

        // Capture starts once the game is in play, so lines logged during its start do not count
        // against the copy.
        using var log = Log.Capture();
        var copy = Copy(manager);
        // Checked before any frame runs: the copy must not take over Instance even for a moment.
        Assert.Same(first, Registered(manager));
        world.Step();
        Assert.False(copy.GameObject.IsAlive());
        Assert.Same(first, Registered(manager));
        // The copy never got to run: the game goes on as it was.
        Assert.Empty(log.Lines);
        Assert.Equal(board, world.Text);

        // The manager has to outlive the load of scene 0 and the load of the game scene after it,
        // with a frame run after each.
        Engine.Scenes.Load(0);
        world.Step();
        Engine.Scenes.Load(GameScene.Index);
        world.Step();
        Assert.True(first.IsAlive());
        Assert.Same(first, Registered(manager));
    }
}
