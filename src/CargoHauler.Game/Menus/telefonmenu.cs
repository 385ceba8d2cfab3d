using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Chooses the large menu layout on screens taller than 350 pixels, the small one otherwise.</summary>
public sealed class telefonmenu : Component
{
    public SceneObject? buyuk;
    public SceneObject? kucuk;

    const int SmallScreenHeight = 350;

    protected override void OnSceneStart()
    {
        bool large = Game.Screen.Height > SmallScreenHeight;
        buyuk?.SetActive(large);
        kucuk?.SetActive(!large);
    }
}
