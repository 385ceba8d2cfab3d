using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>
/// The dashboard's textures, drawn in code: two dials, a needle, three warning lights and three pedal bars.
/// Dial angles are degrees clockwise from straight up, as the needles turn; both scales sweep from -120 to +120,
/// so a scene gives the needles a rest angle of -120 and the factors below.
/// </summary>
public static class DashBoardTextures
{
    public const int DialSize = 256;
    /// <summary>Angle of a dial's scale at its zero mark.</summary>
    public const float ScaleStart = -120f;
    public const float ScaleSweep = 240f;
    /// <summary>The tachometer's scale: 0 to 2500 rpm.</summary>
    public const float TachometerTopRpm = 2500f;
    /// <summary>The speedometer's scale: 0 to 120 km/h.</summary>
    public const float SpeedometerTopKmh = 120f;
    /// <summary><see cref="DashBoard.RPMFactor"/> that fits the tachometer's scale (degrees per 10 rpm).</summary>
    public const float TachometerRpmFactor = ScaleSweep / TachometerTopRpm * 10f;
    /// <summary><see cref="DashBoard.speedoMeterFactor"/> that fits the speedometer's scale (degrees per km/h).</summary>
    public const float SpeedometerFactor = ScaleSweep / SpeedometerTopKmh;

    static readonly Color Face = new(0.07f, 0.08f, 0.10f);
    static readonly Color Bezel = new(0.55f, 0.58f, 0.62f);
    static readonly Color Marks = new(0.93f, 0.94f, 0.96f);
    static readonly Color Red = new(0.92f, 0.18f, 0.14f);
    static readonly Color Amber = new(1f, 0.68f, 0.08f);
    static readonly Color LightBack = new(0.10f, 0.11f, 0.13f, 0.92f);

    public static void Register(TextureRegistry textures)
    {
        textures.Register("DashTachometer", () => TextureCanvas.Make("DashTachometer", DialSize, DialSize, c =>
            Dial(c, TachometerTopRpm, minorStep: 100, majorStep: 500, labelDivisor: 100, redFrom: 2100, "RPM", "x100")));
        textures.Register("DashSpeedometer", () => TextureCanvas.Make("DashSpeedometer", DialSize, DialSize, c =>
            Dial(c, SpeedometerTopKmh, minorStep: 5, majorStep: 20, labelDivisor: 1, redFrom: float.PositiveInfinity, "KM/H", "")));
        textures.Register("DashNeedle", () => TextureCanvas.Make("DashNeedle", 24, 232, Needle));
        textures.Register("DashLightTCS", () => TextureCanvas.Make("DashLightTCS", 64, 64, TractionLight));
        textures.Register("DashLightABS", () => TextureCanvas.Make("DashLightABS", 64, 64, AntiLockLight));
        textures.Register("DashLightESP", () => TextureCanvas.Make("DashLightESP", 64, 64, StabilityLight));
        textures.Register("DashThrottleBar", () => TextureCanvas.Make("DashThrottleBar", 10, 120, c => Bar(c, new Color(0.25f, 0.85f, 0.35f))));
        textures.Register("DashBrakeBar", () => TextureCanvas.Make("DashBrakeBar", 10, 120, c => Bar(c, new Color(0.95f, 0.25f, 0.2f))));
        textures.Register("DashClutchBar", () => TextureCanvas.Make("DashClutchBar", 10, 120, c => Bar(c, new Color(0.3f, 0.6f, 1f))));
    }

    /// <summary>A round dial: bezel, dark face, minor and major marks, numbers every major mark, an optional red zone.</summary>
    static void Dial(TextureCanvas c, float top, float minorStep, float majorStep, float labelDivisor, float redFrom,
        string unit, string unitLine2)
    {
        const float centre = DialSize / 2f;
        c.FillCircle(centre, centre, 127, Bezel);
        c.FillCircle(centre, centre, 121, Face);
        c.FillCircle(centre, centre, 121, new Color(1f, 1f, 1f, 0.06f), inner: 117);
        if (redFrom < top) Arc(c, centre, centre, 106, 10, AngleOf(redFrom, top), AngleOf(top, top), Red);
        for (float value = 0; value <= top + 0.01f; value += minorStep)
        {
            bool major = Near(value % majorStep, 0) || Near(value % majorStep, majorStep);
            bool half = !major && (Near(value % (majorStep / 2), 0) || Near(value % (majorStep / 2), majorStep / 2));
            float angle = AngleOf(value, top);
            float inner = major ? 94 : half ? 100 : 104;
            var colour = value >= redFrom && value > 0 ? new Color(1f, 0.55f, 0.5f) : Marks;
            Tick(c, centre, angle, inner, 113, major ? 4.5f : 2f, colour);
            if (major)
            {
                var (x, y) = OnCircle(centre, angle, 74);
                string label = ((int)MathF.Round(value / labelDivisor)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                c.TextCentered(label, x, y, 3, Marks);
            }
        }
        c.TextCentered(unit, centre, centre + 48, 2, new Color(0.75f, 0.78f, 0.82f));
        if (unitLine2.Length > 0) c.TextCentered(unitLine2, centre, centre + 66, 2, new Color(0.75f, 0.78f, 0.82f));
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    static float AngleOf(float value, float top) => ScaleStart + ScaleSweep * value / top;

    /// <summary>A point at a radius in a direction given in degrees clockwise from up (texture rows grow downward).</summary>
    static (float X, float Y) OnCircle(float centre, float degrees, float radius)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return (centre + radius * MathF.Sin(a), centre - radius * MathF.Cos(a));
    }

    static void Tick(TextureCanvas c, float centre, float degrees, float from, float to, float thickness, Color colour)
    {
        var (x0, y0) = OnCircle(centre, degrees, from);
        var (x1, y1) = OnCircle(centre, degrees, to);
        c.Line(x0, y0, x1, y1, thickness, colour);
    }

    /// <summary>A band along a circle between two angles (clockwise from up), with soft edges all round.</summary>
    static void Arc(TextureCanvas c, float cx, float cy, float radius, float thickness, float fromDegrees, float toDegrees, Color colour)
    {
        int reach = (int)MathF.Ceiling(radius + thickness);
        for (int py = (int)cy - reach; py <= (int)cy + reach; py++)
            for (int px = (int)cx - reach; px <= (int)cx + reach; px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float radial = MathUtil.Clamp01(thickness / 2 - MathF.Abs(d - radius) + 0.5f);
                if (radial <= 0) continue;
                float angle = MathF.Atan2(dx, -dy) * MathUtil.Rad2Deg;
                // How far outside the angular range the pixel lies, in pixels along the circle.
                float outside = MathF.Max(fromDegrees - angle, angle - toDegrees) * MathUtil.Deg2Rad * d;
                c.Blend(px, py, colour, radial * MathUtil.Clamp01(0.5f - outside));
            }
    }

    /// <summary>A needle pointing up from the texture's centre (its pivot), tapering to the tip, with a short tail and a hub.</summary>
    static void Needle(TextureCanvas c)
    {
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        float cx = w / 2f, cy = h / 2f;
        float tip = 10, tail = cy + 22;
        var colour = new Color(1f, 0.36f, 0.1f);
        for (int py = 0; py < h; py++)
        {
            float y = py + 0.5f;
            if (y < tip - 1 || y > tail + 1) continue;
            // Half width: 1 px at the tip, 4 px at the pivot, 3 px along the tail.
            float half = y <= cy ? 1f + 3f * (y - tip) / (cy - tip) : 3f;
            float ends = MathUtil.Clamp01(MathF.Min(y - tip, tail - y) + 0.5f);
            for (int px = 0; px < w; px++)
                c.Blend(px, py, colour, ends * MathUtil.Clamp01(half - MathF.Abs(px + 0.5f - cx) + 0.5f));
        }
        c.FillCircle(cx, cy, 10, new Color(0.2f, 0.21f, 0.24f));
        c.FillCircle(cx, cy, 10, new Color(0.6f, 0.62f, 0.66f), inner: 8);
        c.FillCircle(cx, cy, 3, colour);
    }

    static void LightFrame(TextureCanvas c, string label)
    {
        c.FillRoundedRect(1, 1, 62, 62, 10, LightBack);
        c.TextCentered(label, 32, 52, 2, Amber);
    }

    /// <summary>A car seen from behind, as a light's symbol: body, roof and wheels.</summary>
    static void Car(TextureCanvas c, float cx, float top)
    {
        c.FillRoundedRect(cx - 9, top, 18, 8, 3, Amber);
        c.FillRoundedRect(cx - 15, top + 6, 30, 9, 3, Amber);
        c.FillRect(cx - 13, top + 15, 5, 4, Amber);
        c.FillRect(cx + 8, top + 15, 5, 4, Amber);
        c.FillRect(cx - 6, top + 3, 12, 4, LightBack);
    }

    /// <summary>Traction control: a car over two wavy skid lines.</summary>
    static void TractionLight(TextureCanvas c)
    {
        LightFrame(c, "TCS");
        Car(c, 32, 6);
        Wave(c, 22, 29, 13, 2.5f);
        Wave(c, 42, 29, 13, 2.5f);
    }

    /// <summary>A short wavy line from (x, y) downward.</summary>
    static void Wave(TextureCanvas c, float x, float y, float length, float amplitude)
    {
        float lastX = x, lastY = y;
        for (int i = 1; i <= 12; i++)
        {
            float t = i / 12f;
            float nx = x + amplitude * MathF.Sin(t * MathF.PI * 2f), ny = y + t * length;
            c.Line(lastX, lastY, nx, ny, 2.4f, Amber);
            lastX = nx; lastY = ny;
        }
    }

    /// <summary>Anti-lock brakes: "ABS" in a ring between two brackets.</summary>
    static void AntiLockLight(TextureCanvas c)
    {
        c.FillRoundedRect(1, 1, 62, 62, 10, LightBack);
        c.FillCircle(32, 32, 22, Amber, inner: 19.5f);
        Arc(c, 32, 32, 27.5f, 3, -140, -40, Amber);
        Arc(c, 32, 32, 27.5f, 3, 40, 140, Amber);
        c.TextCentered("ABS", 32, 32, 2, Amber);
    }

    /// <summary>Stability control: a car with two curving tracks behind it.</summary>
    static void StabilityLight(TextureCanvas c)
    {
        LightFrame(c, "ESP");
        Car(c, 32, 4);
        Curve(c, 22, 26, -1);
        Curve(c, 42, 26, 1);
    }

    static void Curve(TextureCanvas c, float x, float y, float side)
    {
        float lastX = x, lastY = y;
        for (int i = 1; i <= 10; i++)
        {
            float t = i / 10f;
            float nx = x + side * 6f * MathF.Sin(t * MathF.PI), ny = y + t * 13f;
            c.Line(lastX, lastY, nx, ny, 2.4f, Amber);
            lastX = nx; lastY = ny;
        }
    }

    /// <summary>A pedal bar: a rounded column with a lighter stripe, the same from either end.</summary>
    static void Bar(TextureCanvas c, Color colour)
    {
        int w = c.Target.PixelWidth, h = c.Target.PixelHeight;
        c.FillRoundedRect(0, 0, w, h, 3, colour);
        c.FillRoundedRect(2, 2, 2, h - 4, 1, new Color(1f, 1f, 1f, 0.35f));
        c.FillRoundedRect(w - 2, 1, 1, h - 2, 0.5f, new Color(0f, 0f, 0f, 0.25f));
    }
}
