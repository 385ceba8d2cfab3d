using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Scales the screen label on its object with the screen width; the level's result label is also
/// placed in the upper middle of the screen.</summary>
public sealed class yazicozunurluk : Component
{
    ScreenLabel? _label;

    protected override void OnSceneStart() => _label = GetComponent<ScreenLabel>();

    protected override void OnFrame()
    {
        if (_label is null) return;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        _label.fontSize = (int)(w / 800f * 22f);
        if (Object.Name != "ResultLabel") return;
        // A screen with no size has no fractions to give.
        if (w <= 0 || h <= 0) return;
        _label.position = new Vector2(w * 0.5f / w, h / 1.43f / h);
        // Its drawing order (the layer) stays as the scene set it.
    }
}
