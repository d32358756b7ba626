using Platform;

namespace Critterbolt;

/// <summary>Desktop keys of the game scene: Esc opens and closes the settings panel, M toggles
/// sound, and each booster's key taps it (H the hint).</summary>
public sealed class GameKeys : Component
{
    protected override void Update()
    {
        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        var input = Engine.Input;
        if (input.WasPressed(Key.Escape))
        {
            if (game.settingPn.ActiveSelf) game.tapPlayAtSetting();
            else game.tapSetting();
        }
        if (input.WasPressed(Key.M)) game.tapMusic();
        foreach (var kind in Booster.All)
            if (kind.Key is { } key && input.WasPressed(key)) game.buttonOf(kind.Type)?.tapBt();
    }
}
