using CargoHauler.Engine;

namespace CargoHauler.Game.Aids;

/// <summary>The aids' own pictures, drawn by code.</summary>
public static class AidTextures
{
    static readonly Color Back = new(0.10f, 0.11f, 0.13f, 0.92f);
    static readonly Color Warning = new(0.95f, 0.22f, 0.14f);

    public static void Register(TextureRegistry textures) =>
        textures.Register(JackknifeLight.TextureName, () => TextureCanvas.Make(JackknifeLight.TextureName, 64, 64, Jackknife));

    /// <summary>A tractor and its trailer seen from above, the trailer folded far round at the hitch, and a warning mark.</summary>
    static void Jackknife(TextureCanvas c)
    {
        c.FillRoundedRect(1, 1, 62, 62, 10, Back);
        // The tractor upright, its cab at the top.
        c.FillRoundedRect(33, 7, 15, 20, 3, Warning);
        c.FillRect(36, 11, 9, 3, Back);
        // The trailer swung down to the left from the fifth wheel, short of the tractor's side.
        c.Line(38, 33, 13, 50, 11, Warning);
        c.FillCircle(40.5f, 30.5f, 2.5f, Warning);
        // The mark.
        c.FillRoundedRect(50, 34, 5, 13, 2, Warning);
        c.FillCircle(52.5f, 53, 3, Warning);
    }
}
