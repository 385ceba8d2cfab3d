using CargoHauler.Engine;

namespace CargoHauler.Game.Demo;

/// <summary>An immediate-mode button that asks for another scene: the demo's proof that GUI and scene flow work.</summary>
public sealed class DemoSceneButton : Component
{
    public string caption = "NEXT SCENE";
    public string targetScene = "";
    /// <summary>Button rectangle in GUI pixels from the top-right corner (x is the distance from the right edge).</summary>
    public RectF fromTopRight = new(24, 24, 240, 64);
    public int fontSize = 24;
    // The shared button style, copied once with this button's font size: the skin itself stays as it is.
    GuiStyle? _style;

    protected override void OnSceneStart()
    {
        _style = Game.Gui.Skin.Button.Clone();
        _style.fontSize = fontSize;
    }

    protected override void OnGui()
    {
        var r = new RectF(Game.Screen.Width - fromTopRight.X - fromTopRight.Width, fromTopRight.Y, fromTopRight.Width, fromTopRight.Height);
        if (Game.Gui.Button(r, caption, null, _style!)) Game.Scenes.Request(targetScene);
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 45f;

    protected override void OnFrame() =>
        Transform.Rotate(System.Numerics.Vector3.UnitY, degreesPerSecond * Game.Time.FrameTime);
}
