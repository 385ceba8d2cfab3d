using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

/// <summary>
/// Textures of the driving controls, drawn in code: the steering wheel, the throttle and brake pedals, the
/// handbrake button on and off, the gear buttons and the camera button. They are drawn large (the wheel 512 px,
/// the buttons 256 px) so they stay sharp when a 1080-line screen shows them a few hundred pixels wide, with dark
/// outlines so they read over sky and ground alike, and fully opaque, since the buttons are shown see-through.
/// </summary>
public static class DrivingTextures
{
    public const string Wheel = "DriveWheel";
    public const string Throttle = "DriveThrottle";
    public const string Brake = "DriveBrake";
    public const string HandbrakeOn = "DriveHandbrakeOn";
    public const string HandbrakeOff = "DriveHandbrakeOff";
    public const string GearUp = "DriveGearUp";
    public const string GearDown = "DriveGearDown";
    public const string Camera = "DriveCamera";

    const int ButtonSize = 256;

    static readonly Color Outline = new(0.06f, 0.07f, 0.08f);
    static readonly Color Backdrop = new(0.13f, 0.15f, 0.17f);
    static readonly Color Rim = new(0.22f, 0.24f, 0.27f);
    static readonly Color RimLight = new(0.36f, 0.39f, 0.43f);
    static readonly Color Icon = new(0.96f, 0.97f, 0.98f);
    static readonly Color Orange = new(0.97f, 0.63f, 0.14f);
    static readonly Color Green = new(0.30f, 0.82f, 0.35f);
    static readonly Color Red = new(0.93f, 0.22f, 0.18f);
    static readonly Color Metal = new(0.80f, 0.82f, 0.85f);
    static readonly Color MetalDark = new(0.50f, 0.53f, 0.57f);

    public static void Register(TextureRegistry textures)
    {
        textures.Register(Wheel, () => TextureCanvas.Make(Wheel, 512, 512, DrawWheel));
        textures.Register(Throttle, () => TextureCanvas.Make(Throttle, ButtonSize, ButtonSize, c => DrawPedal(c, narrow: true, Green)));
        textures.Register(Brake, () => TextureCanvas.Make(Brake, ButtonSize, ButtonSize, c => DrawPedal(c, narrow: false, Red)));
        textures.Register(HandbrakeOn, () => TextureCanvas.Make(HandbrakeOn, ButtonSize, ButtonSize, c => DrawHandbrake(c, on: true)));
        textures.Register(HandbrakeOff, () => TextureCanvas.Make(HandbrakeOff, ButtonSize, ButtonSize, c => DrawHandbrake(c, on: false)));
        textures.Register(GearUp, () => TextureCanvas.Make(GearUp, ButtonSize, ButtonSize, c => DrawGear(c, up: true)));
        textures.Register(GearDown, () => TextureCanvas.Make(GearDown, ButtonSize, ButtonSize, c => DrawGear(c, up: false)));
        textures.Register(Camera, () => TextureCanvas.Make(Camera, ButtonSize, ButtonSize, DrawCamera));
    }

    static void DrawWheel(TextureCanvas c)
    {
        const float m = 256;
        // Rim with a dark edge, a lighter band along its middle and an orange mark at the top, so a turn shows.
        c.FillCircle(m, m, 250, Outline, inner: 186);
        c.FillCircle(m, m, 244, Rim, inner: 192);
        c.FillCircle(m, m, 226, RimLight, inner: 212);
        Arc(c, m, m, 246, 190, -104, -76, Orange);
        // Three spokes from the hub: left, right and down.
        foreach (var (dx, dy) in new[] { (-1f, 0f), (1f, 0f), (0f, 1f) })
        {
            c.Line(m, m, m + dx * 200, m + dy * 200, 58, Outline);
            c.Line(m, m, m + dx * 200, m + dy * 200, 46, Rim);
            c.Line(m + dx * 70, m + dy * 70, m + dx * 190, m + dy * 190, 10, RimLight);
        }
        // Hub.
        c.FillCircle(m, m, 86, Outline);
        c.FillCircle(m, m, 80, Rim);
        c.FillCircle(m, m, 62, Backdrop);
        c.FillCircle(m, m, 34, Orange, inner: 24);
    }

    /// <summary>A round dark button face with a light ring: the ground of every button but the pedals.</summary>
    static void ButtonFace(TextureCanvas c, Color ring)
    {
        const float m = ButtonSize / 2f;
        c.FillCircle(m, m, 124, Outline);
        c.FillCircle(m, m, 118, Backdrop);
        c.FillCircle(m, m, 116, ring, inner: 104);
    }

    static void DrawPedal(TextureCanvas c, bool narrow, Color accent)
    {
        c.FillRoundedRect(4, 4, 248, 248, 40, Outline);
        c.FillRoundedRect(10, 10, 236, 236, 34, Backdrop);
        c.FillRoundedRect(16, 16, 224, 224, 28, accent.WithAlpha(0.9f));
        c.FillRoundedRect(26, 26, 204, 204, 20, Backdrop);
        // The pedal plate: tall and narrow for the throttle, wide and square for the brake, with grip ridges.
        float x0 = narrow ? 78 : 46, x1 = narrow ? 178 : 210, y0 = narrow ? 40 : 62, y1 = narrow ? 216 : 194;
        c.FillRoundedRect(x0 - 6, y0 - 6, x1 - x0 + 12, y1 - y0 + 12, 26, Outline);
        c.FillRoundedRect(x0, y0, x1 - x0, y1 - y0, 20, Metal);
        for (float y = y0 + 22; y < y1 - 14; y += 24)
            c.Line(x0 + 18, y, x1 - 18, y, 8, MetalDark);
    }

    static void DrawHandbrake(TextureCanvas c, bool on)
    {
        const float m = ButtonSize / 2f;
        var ink = on ? Red : Icon;
        ButtonFace(c, on ? Red : RimLight);
        if (on) c.FillCircle(m, m, 100, Red.WithAlpha(0.25f));
        // The brake sign: a ring with a P inside and an arc each side.
        c.FillCircle(m, m, 64, ink, inner: 52);
        Arc(c, m, m, 92, 80, 130, 230, ink);
        Arc(c, m, m, 92, 80, -50, 50, ink);
        float stem = m - 16;
        c.Line(stem, m - 30, stem, m + 32, 13, ink);
        Arc(c, stem + 2, m - 12, 24, 12, -90, 90, ink);
        c.Line(stem, m - 30, stem + 4, m - 30, 12, ink);
        c.Line(stem, m + 6, stem + 4, m + 6, 12, ink);
    }

    static void DrawGear(TextureCanvas c, bool up)
    {
        const float m = ButtonSize / 2f;
        ButtonFace(c, RimLight);
        // A broad arrow, and a plus or minus beside it. Texture rows grow downward.
        float ax = m - 24, s = up ? 1 : -1;
        FillPolygon(c, Icon, (ax, m - s * 62), (ax + 46, m - s * 4), (ax - 46, m - s * 4));
        c.FillRect(ax - 17, up ? m - 8 : m - 52, 34, 60, Icon);
        c.Line(m + 40, m, m + 76, m, 14, Orange);
        if (up) c.Line(m + 58, m - 18, m + 58, m + 18, 14, Orange);
    }

    static void DrawCamera(TextureCanvas c)
    {
        const float m = ButtonSize / 2f;
        ButtonFace(c, RimLight);
        // Body, viewfinder bump and lens.
        c.FillRoundedRect(m - 66, m - 34, 132, 86, 16, Icon);
        c.FillRoundedRect(m - 26, m - 52, 52, 24, 8, Icon);
        c.FillCircle(m, m + 9, 32, Backdrop);
        c.FillCircle(m, m + 9, 22, Orange, inner: 14);
        c.FillCircle(m + 44, m - 18, 6, Orange);
    }

    /// <summary>A ring segment from <paramref name="fromDeg"/> to <paramref name="toDeg"/>, degrees clockwise from
    /// the +x axis (texture rows grow downward), with soft edges all round.</summary>
    static void Arc(TextureCanvas c, float cx, float cy, float outer, float inner, float fromDeg, float toDeg, Color color)
    {
        float mid = (fromDeg + toDeg) / 2f * MathUtil.Deg2Rad, half = (toDeg - fromDeg) / 2f * MathUtil.Deg2Rad;
        for (int py = (int)(cy - outer - 1); py <= (int)(cy + outer + 1); py++)
            for (int px = (int)(cx - outer - 1); px <= (int)(cx + outer + 1); px++)
            {
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float radial = MathUtil.Clamp01(outer - d + 0.5f) * MathUtil.Clamp01(d - inner + 0.5f);
                if (radial <= 0) continue;
                // Angle from the segment's middle, wrapped to -pi..pi, turned into pixels along the circle.
                float off = MathF.Atan2(dy, dx) - mid;
                off = MathF.IEEERemainder(off, 2 * MathF.PI);
                float outside = (MathF.Abs(off) - half) * d;
                c.Blend(px, py, color, radial * MathUtil.Clamp01(0.5f - outside));
            }
    }

    /// <summary>Fills a convex polygon given corner by corner, with soft edges.</summary>
    static void FillPolygon(TextureCanvas c, Color color, params (float X, float Y)[] pts)
    {
        float area = 0, minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < pts.Length; i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[(i + 1) % pts.Length];
            area += ax * by - bx * ay;
            minX = MathF.Min(minX, ax); maxX = MathF.Max(maxX, ax); minY = MathF.Min(minY, ay); maxY = MathF.Max(maxY, ay);
        }
        float turn = area >= 0 ? 1 : -1;
        for (int py = (int)minY - 1; py <= (int)maxY + 1; py++)
            for (int px = (int)minX - 1; px <= (int)maxX + 1; px++)
            {
                float x = px + 0.5f, y = py + 0.5f, inside = float.MaxValue;
                for (int i = 0; i < pts.Length; i++)
                {
                    var (ax, ay) = pts[i];
                    var (bx, by) = pts[(i + 1) % pts.Length];
                    float ex = bx - ax, ey = by - ay, len = MathF.Sqrt(ex * ex + ey * ey);
                    if (len <= 0) continue;
                    // Signed distance to the edge's line, positive on the inner side.
                    inside = MathF.Min(inside, turn * (ex * (y - ay) - ey * (x - ax)) / len);
                }
                c.Blend(px, py, color, MathUtil.Clamp01(inside + 0.5f));
            }
    }
}
