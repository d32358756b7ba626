/*
 * Gives the engine the game's identity, then registers the title and game scenes, each with its
 * build method.
 */
using Platform.Core;

namespace Critterbolt;

/// <summary>The game's scenes by build index.</summary>
public static class SceneTable
{
    public static void RegisterAll()
    {
        Engine.Identity = GameIdentity.Value;
        Engine.Scenes.Register(TitleScene.Index, TitleScene.Name, TitleScene.Build);
        Engine.Scenes.Register(GameScene.Index, "game", GameScene.Build);
    }
}
