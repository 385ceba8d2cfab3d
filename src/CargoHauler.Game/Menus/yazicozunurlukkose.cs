using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>A fixed label near the bottom-right corner of the screen size the scene started with.</summary>
public sealed class yazicozunurlukkose : Component
{
    /// <summary>The screen size captured when the scene started.</summary>
    public Vector2 screenResolution;

    protected override void OnSceneStart() => screenResolution = new Vector2(Game.Screen.Width, Game.Screen.Height);

    public RectF LabelRect => new(screenResolution.X - 110, screenResolution.Y - 30, 100, 20);

    protected override void OnGui() => Game.Gui.Label(LabelRect, "Hello World!");
}
