/*
 * Registers two textures by name, each paired with a delegate that paints its canvas when the
 * registry calls it.
 */
using CargoHauler.Engine;

namespace CargoHauler.Game.Demo;

/// <summary>Textures of the demo scene, drawn in code.</summary>
public static class DemoTextures
{
    public static void Register(TextureRegistry textures)
    {
        textures.Register("DemoBadge", () => TextureCanvas.Make("DemoBadge", 256, 96, c =>
        {
            c.FillRoundedRect(2, 2, 252, 92, 18, new Color(0.95f, 0.62f, 0.12f));
            // Must follow the orange rectangle, which it covers except for a 6-pixel rim: 8 - 2 at
            // one side, 254 - 248 at the other.
            c.FillRoundedRect(8, 8, 240, 80, 14, new Color(0.16f, 0.18f, 0.22f));
            c.TextCentered("CARGO", 128, 34, 4, new Color(1f, 0.8f, 0.3f));
            c.TextCentered("HAULER", 128, 66, 4, Color.White);
        }));
        textures.Register("DemoCrate", () => TextureCanvas.Make("DemoCrate", 64, 64, c =>
        {
            c.Clear(new Color(0.62f, 0.43f, 0.22f));
            c.FillRect(0, 0, 64, 6, new Color(0.45f, 0.3f, 0.15f));
            // Starts at 58 so its 6 pixels end on the canvas edge, 64.
            c.FillRect(0, 58, 64, 6, new Color(0.45f, 0.3f, 0.15f));
            c.Line(4, 4, 60, 60, 6, new Color(0.5f, 0.34f, 0.17f));
        }));
    }
}
