using CargoHauler.Engine;

namespace CargoHauler.Game.Demo;

/// <summary>Passes the truck's contact reports to the demo HUD.</summary>
public sealed class ContactRelay : Component
{
    internal DemoDriveHud? Hud;
    protected override void OnCollisionBegin(in Contact contact) => Hud?.Touched(contact.OtherName);
    protected override void OnTriggerStay(in Contact contact) => Hud?.Touched(contact.OtherName);
}
