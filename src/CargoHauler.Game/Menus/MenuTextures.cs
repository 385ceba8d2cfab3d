using System.Runtime.InteropServices;
using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>
/// Textures of the menus, the pause button and the promotion screens, drawn in code. Buttons and icons are drawn at
/// about the size they take on a 1920 x 1080 screen, so they only ever shrink (smoothly) on smaller ones.
/// </summary>
public static class MenuTextures
{
    internal static readonly Color Night = new(0.07f, 0.09f, 0.14f);
    static readonly Color Dusk = new(0.93f, 0.52f, 0.24f);
    internal static readonly Color Slate = new(0.13f, 0.15f, 0.19f);
    internal static readonly Color Edge = new(0.24f, 0.27f, 0.33f);
    internal static readonly Color Amber = new(0.96f, 0.63f, 0.13f);
    internal static readonly Color Cream = new(1f, 0.95f, 0.85f);
    static readonly Color Asphalt = new(0.2f, 0.21f, 0.23f);
    static readonly Color Grass = new(0.3f, 0.52f, 0.24f);
    static readonly Color Cab = new(0.82f, 0.2f, 0.16f);
    static readonly Color Box = new(0.9f, 0.88f, 0.82f);

    public static void Register(TextureRegistry textures)
    {
        // Backgrounds are drawn at the size they take on a 1280 x 720 screen: a full-screen texture is the costliest
        // thing a menu draws, and a smaller one costs less to draw and to make; their soft shapes bear enlarging.
        Add(textures, "MenuBackground", 1120, 720, c => Yard(c, title: true, truckAt: 0.78f, truckWidth: 0.5f));
        // Left of the home texture on screens wider than it: the same sky and asphalt, with no bay lines to meet.
        Add(textures, "MenuEdge", 448, 720, c => Yard(c, title: false, truckAt: 0, truckWidth: 0, bays: false));
        // The title screen's: the yard alone; its truck is a texture of its own, placed in the room the buttons leave.
        Add(textures, "TitleBackground", 1280, 720, c => Yard(c, title: false, truckAt: 0, truckWidth: 0));
        Add(textures, "TitleTruck", 340, 128, c => Truck(c, 322, 122, 1f));
        // Behind lists and forms: the yard with nothing in the way.
        Add(textures, "PlainBackground", 1280, 720, c => Yard(c, title: false, truckAt: 0, truckWidth: 0));

        Add(textures, "MenuStart", 450, 128, c => Button(c, "START", Amber));
        Add(textures, "MenuFree", 450, 128, c => Button(c, "FREE DRIVE", Amber));
        Add(textures, "MenuMore", 450, 128, c => Button(c, "MORE GAMES", Amber));
        Add(textures, "MenuExit", 450, 128, c => Button(c, "EXIT", new Color(0.85f, 0.3f, 0.25f)));
        Add(textures, "MenuPolicy", 216, 54, c => Button(c, "PRIVACY POLICY", Edge));

        Add(textures, "EntryPlay", 420, 126, c => Button(c, "PLAY", Amber));
        Add(textures, "EntryLanguage", 420, 126, c => Button(c, "LANGUAGE", Amber));
        Add(textures, "EntryStore", 420, 126, c => Button(c, "MORE GAMES", Amber));
        Add(textures, "EntryName", 420, 126, c => Button(c, "YOUR NAME", Amber));
        Add(textures, "EntryLoading", 640, 160, c => Button(c, "LOADING..", Edge));
        // The Turkish entry screen's buttons.
        Add(textures, "EntryPlayTr", 420, 126, c => Button(c, "OYNA", Amber));
        Add(textures, "EntryLanguageTr", 420, 126, c => Button(c, "DIL", Amber));
        Add(textures, "EntryStoreTr", 420, 126, c => Button(c, "OYUNLAR", Amber));
        Add(textures, "EntryNameTr", 420, 126, c => Button(c, "ISMIN", Amber));
        Add(textures, "EntryLoadingTr", 640, 160, c => Button(c, "YUKLENIYOR..", Edge));
        Add(textures, "BackHome", 270, 100, c => BackButton(c, "HOME"));
        Add(textures, "BackHomeTr", 270, 100, c => BackButton(c, "ANA SAYFA"));
        Add(textures, "BackLevels", 270, 100, c => BackButton(c, "LEVELS"));
        Add(textures, "BackEntry", 270, 100, c => BackButton(c, "BACK"));
        Add(textures, "BackEntryTr", 270, 100, c => BackButton(c, "GERI"));
        Add(textures, "Profile", 300, 100, c => Button(c, "PROFILE", Edge));
        Add(textures, "Settings", 300, 100, c => Button(c, "SETTINGS", Edge));
        Add(textures, "ShowEnglish", 300, 100, c => Button(c, "ENGLISH", Edge));
        Add(textures, "ShowTurkish", 300, 100, c => Button(c, "TURKCE", Edge));

        Add(textures, "TitleLogo", 960, 300, TitleLogo);
        Add(textures, "TitleLanguages", 620, 100, c => Plate(c, "LANGUAGES"));
        Add(textures, "TitleLanguagesTr", 620, 100, c => Plate(c, "DILLER"));

        Add(textures, "StoreIcon", 320, 320, StoreIcon);
        Add(textures, "PauseButton", 144, 144, PauseButton);
        // The settings' arrows that step a value down and up.
        Add(textures, "ArrowLeft", 96, 96, c => Chevron(c, left: true));
        Add(textures, "ArrowRight", 96, 96, c => Chevron(c, left: false));

        Add(textures, "PromoPicture", 1530, 900, c => Promotion(c, "LONG HAUL", "TAP TO GET IT FREE"));
        Add(textures, "PromoClose", 240, 240, CloseButton);
        // The promotion screen's download button opens our farming game, so the screen shows that game.
        Add(textures, "PromoScreen", 1372, 676, c => Promotion(c, "FARM YARD", "OUR NEW FARM GAME"));
        Add(textures, "HouseAd", 1600, 900, c => Promotion(c, "LONG HAUL", "FREE ON THE STORE"));
        Add(textures, "PromoDownload", 360, 100, c => Button(c, "DOWNLOAD", new Color(0.3f, 0.7f, 0.3f)));
        Add(textures, "PromoCloseButton", 360, 100, c => Button(c, "CLOSE", Edge));
        Add(textures, "PromoBanner", 1280, 148, FarmBanner);
    }

    static void Add(TextureRegistry textures, string name, int width, int height, Action<TextureCanvas> draw) =>
        textures.Register(name, () => TextureCanvas.Make(name, width, height, draw));

    static int W(TextureCanvas c) => c.Target.PixelWidth;
    static int H(TextureCanvas c) => c.Target.PixelHeight;

    /// <summary>A rounded plate with a coloured rim and a caption as large as fits.</summary>
    static void Button(TextureCanvas c, string caption, Color rim)
    {
        float w = W(c), h = H(c), r = h * 0.28f, b = MathF.Max(3, h * 0.07f);
        c.FillRoundedRect(0, 0, w, h, r, rim);
        c.FillRoundedRect(b, b, w - 2 * b, h - 2 * b, r - b, Slate);
        // A lighter top half reads as a raised face.
        c.FillRoundedRect(b, b, w - 2 * b, (h - 2 * b) * 0.5f, r - b, new Color(1, 1, 1, 0.06f));
        Caption(c, caption, w / 2, h / 2, w - 4 * b - h * 0.3f, h * 0.5f, Cream);
    }

    /// <summary>A button that leads back: a plate with an arrow head pointing left before its caption.</summary>
    static void BackButton(TextureCanvas c, string caption)
    {
        float w = W(c), h = H(c), r = h * 0.28f, b = MathF.Max(3, h * 0.07f);
        c.FillRoundedRect(0, 0, w, h, r, Edge);
        c.FillRoundedRect(b, b, w - 2 * b, h - 2 * b, r - b, Slate);
        c.FillRoundedRect(b, b, w - 2 * b, (h - 2 * b) * 0.5f, r - b, new Color(1, 1, 1, 0.06f));
        float ax = h * 0.3f, ay = h / 2, arm = h * 0.2f, stroke = h * 0.08f;
        c.Line(ax + arm, ay - arm, ax, ay, stroke, Amber);
        c.Line(ax, ay, ax + arm, ay + arm, stroke, Amber);
        float left = ax + arm + h * 0.15f;
        Caption(c, caption, (left + w - 2 * b) / 2, h / 2, w - 2 * b - left - h * 0.12f, h * 0.5f, Cream);
    }

    /// <summary>Text centred on a point at the largest whole dot size that fits the box.</summary>
    static void Caption(TextureCanvas c, string text, float cx, float cy, float maxWidth, float maxHeight, Color color)
    {
        float perDotWide = BitmapFont.Measure(text, 1);
        float scale = MathF.Floor(MathF.Min(maxWidth / perDotWide, maxHeight / BitmapFont.GlyphHeight));
        scale = MathF.Max(1, scale);
        Text(c, text, cx + MathF.Max(1, scale * 0.2f), cy + MathF.Max(1, scale * 0.2f), scale, new Color(0, 0, 0, 0.45f));
        Text(c, text, cx, cy, scale, color);
    }

    /// <summary>Text in the pixel font centred on a point, its dots on whole pixels so no seams show between them.</summary>
    static void Text(TextureCanvas c, string text, float cx, float cy, float scale, Color color)
    {
        scale = MathF.Max(1, MathF.Floor(scale));
        float x = MathF.Round(cx - BitmapFont.Measure(text, scale) / 2), y = MathF.Round(cy - BitmapFont.GlyphHeight * scale / 2);
        c.Text(text, x, y, scale, color);
    }

    /// <summary>The yard at dusk: sky, distant hills, the asphalt with bay lines and perhaps a truck with its trailer
    /// (its front at <paramref name="truckAt"/> of the width, as wide as <paramref name="truckWidth"/> of it; none at 0).</summary>
    static void Yard(TextureCanvas c, bool title, float truckAt, float truckWidth, bool bays = true)
    {
        int w = W(c), h = H(c);
        float horizon = h * 0.62f;
        Rows(c, 0, (int)horizon, 0, w, y => Color.Lerp(Night, Dusk, MathF.Pow(y / horizon, 1.6f)));
        // Low hills on the horizon, column by column.
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w;
            float rise = h * (0.05f + 0.035f * MathF.Sin(u * 9f) + 0.02f * MathF.Sin(u * 23f + 1f));
            for (int y = (int)(horizon - rise); y < (int)horizon; y++) c.Set(x, y, new Color(0.16f, 0.2f, 0.2f));
        }
        Rows(c, (int)horizon, h, 0, w, y => Color.Lerp(Asphalt, new Color(0.12f, 0.12f, 0.14f), (y - horizon) / (h - horizon)));
        Rows(c, (int)horizon, (int)(horizon + h * 0.012f), 0, w, _ => new Color(0.35f, 0.35f, 0.33f));
        // Parking bay lines running towards the viewer.
        for (int i = 0; bays && i < 9; i++)
        {
            float x0 = w * (0.05f + i * 0.115f);
            c.Line(x0, horizon + h * 0.04f, x0 + (x0 - w / 2f) * 0.35f, h, h * 0.008f, new Color(0.92f, 0.9f, 0.8f, 0.8f));
        }
        if (truckWidth > 0) Truck(c, w * truckAt, horizon + h * 0.2f, w * truckWidth / 340f);
        if (title)
        {
            float s = MathF.Floor(h / 64f);
            Text(c, "CARGO", w * 0.62f, h * 0.16f, s, Amber);
            Text(c, "HAULER", w * 0.62f, h * 0.16f + s * 10f, s, Cream);
        }
    }

    /// <summary>A side-on truck with a box trailer; (x, y) is the ground under the cab's front, s pixels a unit.</summary>
    static void Truck(TextureCanvas c, float x, float y, float s)
    {
        var shade = new Color(0, 0, 0, 0.35f);
        c.FillRoundedRect(x - 320 * s, y - 4 * s, 335 * s, 8 * s, 4 * s, shade);
        // Trailer.
        c.FillRoundedRect(x - 320 * s, y - 120 * s, 240 * s, 92 * s, 6 * s, Box);
        c.FillRect(x - 320 * s, y - 46 * s, 240 * s, 8 * s, Amber);
        c.FillRect(x - 90 * s, y - 34 * s, 30 * s, 10 * s, Edge);
        // Cab.
        c.FillRoundedRect(x - 62 * s, y - 112 * s, 62 * s, 84 * s, 12 * s, Cab);
        c.FillRoundedRect(x - 42 * s, y - 102 * s, 34 * s, 30 * s, 5 * s, new Color(0.6f, 0.8f, 0.95f));
        c.FillRect(x - 72 * s, y - 40 * s, 76 * s, 12 * s, Edge);
        foreach (float wx in new[] { -292f, -250f, -112f, -22f })
        {
            c.FillCircle(x + wx * s, y - 14 * s, 16 * s, new Color(0.08f, 0.08f, 0.09f));
            c.FillCircle(x + wx * s, y - 14 * s, 7 * s, new Color(0.6f, 0.6f, 0.62f));
        }
    }

    /// <summary>The game's name in two lines, amber over cream, with a shadow, on a clear ground.</summary>
    static void TitleLogo(TextureCanvas c)
    {
        float w = W(c), h = H(c);
        Caption(c, "CARGO", w / 2, h * 0.27f, w * 0.9f, h * 0.42f, Amber);
        Caption(c, "HAULER", w / 2, h * 0.73f, w * 0.9f, h * 0.42f, Cream);
    }

    /// <summary>A dark title plate with an amber rim.</summary>
    static void Plate(TextureCanvas c, string caption)
    {
        float w = W(c), h = H(c), b = MathF.Max(3, h * 0.06f);
        c.FillRoundedRect(0, 0, w, h, h * 0.3f, Amber);
        c.FillRoundedRect(b, b, w - 2 * b, h - 2 * b, h * 0.3f - b, Night);
        Caption(c, caption, w / 2, h / 2, w - 6 * b, h * 0.55f, Cream);
    }

    static void StoreIcon(TextureCanvas c)
    {
        float w = W(c), h = H(c);
        c.FillRoundedRect(0, 0, w, h, w * 0.22f, Amber);
        c.FillRoundedRect(w * 0.04f, h * 0.04f, w * 0.92f, h * 0.92f, w * 0.19f, Slate);
        Truck(c, w * 0.82f, h * 0.58f, w * 0.68f / 340f);
        Text(c, "CARGO", w / 2, h * 0.69f, MathF.Floor(w / 60f), Amber);
        Text(c, "HAULER", w / 2, h * 0.82f, MathF.Floor(w / 60f), Cream);
    }

    static void PauseButton(TextureCanvas c)
    {
        float w = W(c), h = H(c);
        c.FillCircle(w / 2, h / 2, w * 0.48f, new Color(0.1f, 0.12f, 0.15f, 0.8f));
        c.FillCircle(w / 2, h / 2, w * 0.48f, Cream, w * 0.43f);
        c.FillRoundedRect(w * 0.33f, h * 0.3f, w * 0.12f, h * 0.4f, w * 0.03f, Cream);
        c.FillRoundedRect(w * 0.55f, h * 0.3f, w * 0.12f, h * 0.4f, w * 0.03f, Cream);
    }

    /// <summary>An amber chevron pointing left or right on a clear ground.</summary>
    static void Chevron(TextureCanvas c, bool left)
    {
        float w = W(c), h = H(c), arm = w * 0.22f, stroke = w * 0.13f;
        float tip = left ? w * 0.38f : w * 0.62f, back = left ? tip + arm : tip - arm;
        c.Line(back, h / 2 - arm * 1.3f, tip, h / 2, stroke, Amber);
        c.Line(tip, h / 2, back, h / 2 + arm * 1.3f, stroke, Amber);
    }

    static void CloseButton(TextureCanvas c)
    {
        float w = W(c), h = H(c);
        c.FillCircle(w / 2, h / 2, w * 0.46f, new Color(0.85f, 0.3f, 0.25f));
        c.FillCircle(w / 2, h / 2, w * 0.46f, Cream, w * 0.41f);
        c.Line(w * 0.33f, h * 0.33f, w * 0.67f, h * 0.67f, w * 0.09f, Cream);
        c.Line(w * 0.67f, h * 0.33f, w * 0.33f, h * 0.67f, w * 0.09f, Cream);
    }

    /// <summary>Our other truck game: a road at sunset, a truck on it, the title and a line under it.</summary>
    static void Promotion(TextureCanvas c, string name, string line)
    {
        int w = W(c), h = H(c);
        int rim = (int)(h * 0.02f), x0 = rim, x1 = w - rim, y0 = rim, y1 = h - rim;
        float horizon = y0 + (y1 - y0) * 0.55f, mid = w * 0.5f;
        Rows(c, 0, h, 0, w, _ => Amber);
        Rows(c, y0, (int)horizon, x0, x1, y => Color.Lerp(new Color(0.32f, 0.16f, 0.36f), Dusk, (y - y0) / (horizon - y0)));
        Rows(c, (int)horizon, y1, x0, x1, _ => Grass);
        c.FillCircle(w * 0.84f, horizon * 0.8f, horizon * 0.18f, new Color(1f, 0.85f, 0.4f));
        c.FillRect(x0, horizon - 1, x1 - x0, 2, new Color(0.2f, 0.35f, 0.18f));
        // The road narrows to the horizon, its centre line in dashes that lengthen towards the viewer.
        for (int y = (int)horizon; y < y1; y++)
        {
            float t = (y - horizon) / (y1 - horizon);
            float half = (x1 - x0) * (0.03f + 0.42f * t);
            Row(c, y, (int)(mid - half), (int)(mid + half), Asphalt);
            if ((int)(MathF.Sqrt(t) * 12) % 2 == 0) Row(c, y, (int)(mid - half * 0.03f), (int)(mid + half * 0.03f) + 1, Cream);
        }
        Truck(c, w * 0.42f, y0 + (y1 - y0) * 0.9f, w * 0.34f / 340f);
        float s = MathF.Floor(h / 55f);
        Text(c, name, mid, h * 0.16f, s, Cream);
        float plate = MathF.Floor(s * 0.55f);
        float plateWidth = BitmapFont.Measure(line, plate) + 8 * plate;
        c.FillRoundedRect(mid - plateWidth / 2, h * 0.27f, plateWidth, plate * 13, plate * 4, new Color(0, 0, 0, 0.45f));
        Text(c, line, mid, h * 0.27f + plate * 6.5f, plate, Amber);
    }

    static void FarmBanner(TextureCanvas c)
    {
        int w = W(c), h = H(c);
        c.FillRoundedRect(0, 0, w, h, h * 0.2f, Amber);
        c.FillRoundedRect(4, 4, w - 8, h - 8, h * 0.18f, new Color(0.36f, 0.6f, 0.28f));
        c.FillRect(4, h * 0.62f, w - 8, h * 0.38f - 4, new Color(0.5f, 0.36f, 0.2f));
        for (int i = 0; i < 12; i++) c.FillRect(w * 0.02f + i * w * 0.08f, h * 0.7f, w * 0.05f, h * 0.06f, new Color(0.42f, 0.3f, 0.16f));
        // A barn at the left.
        c.FillRect(h * 0.3f, h * 0.28f, h * 0.6f, h * 0.4f, Cab);
        c.Line(h * 0.26f, h * 0.32f, h * 0.6f, h * 0.1f, h * 0.08f, Cream);
        c.Line(h * 0.6f, h * 0.1f, h * 0.94f, h * 0.32f, h * 0.08f, Cream);
        Caption(c, "FARM YARD  -  PLAY FREE", w * 0.55f, h * 0.4f, w * 0.7f, h * 0.45f, Cream);
    }

    /// <summary>Fills the rows y0 to y1 (exclusive), columns x0 to x1, each row in one opaque colour: quick enough
    /// for full-screen backgrounds.</summary>
    static void Rows(TextureCanvas c, int y0, int y1, int x0, int x1, Func<int, Color> colourOfRow)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(y1, c.Target.PixelHeight); y++) Row(c, y, x0, x1, colourOfRow(y));
    }

    /// <summary>Fills columns x0 to x1 (exclusive) of one row in an opaque colour.</summary>
    static void Row(TextureCanvas c, int y, int x0, int x1, Color col)
    {
        var p = c.Target;
        if ((uint)y >= (uint)p.PixelHeight) return;
        x0 = Math.Clamp(x0, 0, p.PixelWidth);
        x1 = Math.Clamp(x1, x0, p.PixelWidth);
        // Four bytes R, G, B, A in memory order, as one little-endian word.
        uint packed = Byte(col.R) | (uint)Byte(col.G) << 8 | (uint)Byte(col.B) << 16 | 0xFF000000u;
        MemoryMarshal.Cast<byte, uint>(p.Pixels.AsSpan()).Slice(y * p.PixelWidth + x0, x1 - x0).Fill(packed);
    }

    static byte Byte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}
