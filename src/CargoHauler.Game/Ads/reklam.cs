using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>A touch on the screen texture it sits on opens our farming game's store page. Phones only.</summary>
public sealed class reklam : Component
{
    ScreenTexture? _area;

    protected override void OnSceneStart() => _area = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        if (_area is null || !Game.Input.IsPhone) return;
        for (int n = Presses.TouchPresses(Game, _area); n > 0; n--) StoreLinks.OpenStorePage(Game, Game.Settings.FarmingGameId);
    }
}
