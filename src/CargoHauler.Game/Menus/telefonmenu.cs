using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Chooses the large menu layout on screens taller than 350 pixels, the small one otherwise; again when
/// the screen's size changes.</summary>
public sealed class telefonmenu : Component
{
    public SceneObject? buyuk;
    public SceneObject? kucuk;

    const int SmallScreenHeight = 350;

    protected override void OnSceneStart() => Choose();

    protected override void OnScreenResized() => Choose();

    void Choose()
    {
        bool large = Game.Screen.Height > SmallScreenHeight;
        buyuk?.SetActive(large);
        kucuk?.SetActive(!large);
    }
}
