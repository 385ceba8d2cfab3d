using CargoHauler.Engine;

namespace CargoHauler.Game.Aids;

/// <summary>The aids' own pictures, drawn by code.</summary>
public static class AidPictures
{
    static readonly Color Back = new(0.10f, 0.11f, 0.13f, 0.92f);
    static readonly Color Warning = new(0.95f, 0.22f, 0.14f);

    public static void Register(PictureRegistry pictures) =>
        pictures.Register(JackknifeLight.PictureName, () => PictureCanvas.Make(JackknifeLight.PictureName, 64, 64, Jackknife));

    /// <summary>A tractor and its trailer seen from above, folded at the hitch, over an arc with a stop.</summary>
    static void Jackknife(PictureCanvas c)
    {
        c.FillRoundedRect(1, 1, 62, 62, 10, Back);
        // The tractor, upright, and the trailer swung far to one side of it.
        c.FillRoundedRect(34, 8, 12, 17, 3, Warning);
        c.Line(38, 29, 15, 44, 9, Warning);
        c.FillCircle(39, 28, 3.5f, Warning);
        // The arc the trailer swings on, ending in its stop.
        for (int i = 0; i < 12; i++)
        {
            float a0 = (95f + i * 7f) * MathUtil.Deg2Rad, a1 = (95f + (i + 1) * 7f) * MathUtil.Deg2Rad;
            c.Line(39 + 20 * MathF.Cos(a0), 28 + 20 * MathF.Sin(a0), 39 + 20 * MathF.Cos(a1), 28 + 20 * MathF.Sin(a1), 2.2f, Warning);
        }
        c.Line(39 + 16 * MathF.Cos(179f * MathUtil.Deg2Rad), 28 + 16 * MathF.Sin(179f * MathUtil.Deg2Rad),
            39 + 25 * MathF.Cos(179f * MathUtil.Deg2Rad), 28 + 25 * MathF.Sin(179f * MathUtil.Deg2Rad), 3f, Warning);
        c.TextCentered("!", 52, 50, 2, Warning);
    }
}
