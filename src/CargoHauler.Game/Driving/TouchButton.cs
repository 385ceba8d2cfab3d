using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>One on-screen button of the truck's controls: its screen element and how see-through it is pressed
/// and released. Without an element the button does nothing.</summary>
public sealed class TouchButton
{
    public ScreenTexture? texture;
    public float alphaButtonDown = 0.2f;
    public float alphaButtonReleased = 0.3f;
}
