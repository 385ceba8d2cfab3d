using CargoHauler.Engine;

namespace CargoHauler.Game.Demo;

/// <summary>An immediate-mode button that asks for another scene: the demo's proof that GUI and scene flow work.</summary>
public sealed class DemoSceneButton : Component
{
    public string caption = "NEXT SCENE";
    public string targetScene = "";
    /// <summary>Button rectangle in GUI pixels from the top-right corner (x is the distance from the right edge).</summary>
    public RectF fromTopRight = new(24, 24, 240, 64);

    protected override void OnGui()
    {
        var g = Game.Gui;
        g.Skin.Button.fontSize = 24;
        var r = new RectF(Game.Screen.Width - fromTopRight.X - fromTopRight.Width, fromTopRight.Y, fromTopRight.Width, fromTopRight.Height);
        if (g.Button(r, caption)) Game.Scenes.Request(targetScene);
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 45f;

    protected override void OnFrame() =>
        Transform.Rotate(System.Numerics.Vector3.UnitY, degreesPerSecond * Game.Time.FrameTime);
}
