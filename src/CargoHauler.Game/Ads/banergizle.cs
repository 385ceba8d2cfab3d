using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>Hides the banner the first time its object is switched on; screens switch it on just before they are left.</summary>
public sealed class banergizle : Component
{
    public AdBanner? reklam;

    protected override void OnSceneStart() => reklam?.Hide();
}
