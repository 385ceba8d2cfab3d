using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>How the offline advertising service behaves; build settings, each with a default.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Seconds from a load request until the ad is ready (setting ads.loadDelaySeconds).</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;
    /// <summary>Every load fails, so no interstitial is ever ready (setting ads.loadsFail, "true" or "false").</summary>
    public bool LoadsFail { get; init; }
    /// <summary>Seconds an interstitial stays up unless its close button is pressed first (setting ads.showSeconds).</summary>
    public float ShowSeconds { get; init; } = 5f;
    /// <summary>The texture shown full-screen by an interstitial (setting ads.interstitialPicture); none draws a plain panel.</summary>
    public string InterstitialTexture { get; init; } = "";
    /// <summary>The texture in the banner strip (setting ads.bannerPicture).</summary>
    public string BannerTexture { get; init; } = "";

    /// <summary>The house ads of a build, from its ads.* settings.</summary>
    public static HouseAdSettings From(BuildSettings settings) => new()
    {
        LoadDelaySeconds = settings.AdLoadDelaySeconds,
        LoadsFail = settings.AdLoadsFail,
        ShowSeconds = settings.AdShowSeconds,
        InterstitialTexture = settings.InterstitialTexture,
        BannerTexture = settings.BannerTexture,
    };
}

/// <summary>
/// The advertising service of this build, entirely offline: every ad is one of our own ("house ads"), drawn by us,
/// and nothing leaves the machine. An interstitial loads in the background (it is ready a short delay after its
/// load request, on the real-time clock, without the game doing anything), or fails to when loads are set to fail;
/// shown, it covers the screen over everything and takes the player's input until its close button is pressed or
/// its time is up, and game time stands still meanwhile (the time scale is 0 and goes back afterwards). A banner is
/// a strip along the bottom of the screen that lasts until it is hidden or the scene that asked for it ends.
/// </summary>
public sealed class HouseAds : IAdsSdk, IScreenOverlay
{
    readonly Game _game;
    readonly List<Banner> _banners = new();
    readonly string[] _countdown;
    Interstitial? _showing;
    double _closesAt;
    float _timeScaleAfter = 1;
    PixelTexture? _adTexture, _bannerTexture;
    bool _adTextureLooked, _bannerTextureLooked;

    static readonly Color Backdrop = new(0.04f, 0.05f, 0.07f, 1f);
    static readonly Color Strip = new(0.07f, 0.08f, 0.1f, 0.94f);
    static readonly Color Badge = new(0.96f, 0.63f, 0.13f, 1f);
    static readonly Color Ink = new(1f, 0.96f, 0.88f, 1f);

    public HouseAds(Game game, HouseAdSettings? settings = null)
    {
        _game = game;
        Settings = settings ?? new HouseAdSettings();
        FailLoads = Settings.LoadsFail;
        LoadDelaySeconds = Settings.LoadDelaySeconds;
        ShowSeconds = Settings.ShowSeconds;
        // The seconds left, as the corner shows them: made once, so a showing ad makes no strings.
        _countdown = new string[61];
        for (int i = 0; i < _countdown.Length; i++) _countdown[i] = $"AD  {i}";
        game.Overlays.Add(this);
        game.Scenes.SceneUnloading += scene => _banners.RemoveAll(b => b.Scene == scene);
    }

    public HouseAdSettings Settings { get; }
    /// <summary>Loads requested from now on fail.</summary>
    public bool FailLoads { get; set; }
    public float LoadDelaySeconds { get; set; }
    public float ShowSeconds { get; set; }

    /// <summary>An interstitial covers the screen now.</summary>
    public bool IsShowing => _showing != null;
    /// <summary>Interstitials shown so far.</summary>
    public int ShownCount { get; private set; }
    /// <summary>Banners on the screen now (made by the current scene and not hidden).</summary>
    public int VisibleBanners { get { int n = 0; foreach (var b in _banners) if (b.Visible) n++; return n; } }

    public bool CapturesInput => _showing != null;

    double Clock => _game.Time.RealTime;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId);

    public IBannerView CreateBanner(string adUnitId)
    {
        var banner = new Banner(adUnitId, _game.Scenes.Current);
        _banners.Add(banner);
        return banner;
    }

    /// <summary>The interstitial's close button, GUI pixels: a square in the top-right corner.</summary>
    public RectF CloseButtonRect
    {
        get
        {
            float side = MathF.Max(44, _game.Screen.Height / 9f), margin = side * 0.3f;
            return new RectF(_game.Screen.Width - side - margin, margin, side, side);
        }
    }

    /// <summary>The banner strip, GUI pixels: the full width of the bottom of the screen.</summary>
    public RectF BannerRect
    {
        get
        {
            float h = MathF.Max(32, _game.Screen.Height / 15f);
            return new RectF(0, _game.Screen.Height - h, _game.Screen.Width, h);
        }
    }

    void Begin(Interstitial ad)
    {
        // Each texture is looked up when it is first needed, long after start-up has had the time to make it.
        if (!_adTextureLooked)
        {
            _adTextureLooked = true;
            _adTexture = Settings.InterstitialTexture.Length > 0 ? _game.Textures.Load(Settings.InterstitialTexture) : null;
        }
        _showing = ad;
        ShownCount++;
        _closesAt = Clock + ShowSeconds;
        _timeScaleAfter = _game.Time.TimeScale;
        _game.Time.TimeScale = 0;
    }

    public void BeginFrame()
    {
        if (_showing is null) return;
        var time = _game.Time;
        // Game time stands still while the ad is up. A time scale the game sets meanwhile (a scene that starts and
        // sets its own) is the one it gets back; the one from before stays otherwise, a paused game's 0 included.
        if (time.TimeScale != 0)
        {
            _timeScaleAfter = time.TimeScale;
            time.TimeScale = 0;
        }
        if (Clock >= _closesAt || ClosePressed()) Close();
    }

    bool ClosePressed()
    {
        var input = _game.Input;
        if (input.KeyPressed(Key.Escape)) return true;
        var close = CloseButtonRect;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && close.Contains(input.ToGui(touches[i].Position))) return true;
        return false;
    }

    void Close()
    {
        _showing = null;
        _game.Time.TimeScale = _timeScaleAfter;
    }

    public void Draw(in DrawPass pass)
    {
        if (!_bannerTextureLooked && _banners.Count > 0)
        {
            _bannerTextureLooked = true;
            _bannerTexture = Settings.BannerTexture.Length > 0 ? _game.Textures.Load(Settings.BannerTexture) : null;
        }
        for (int i = 0; i < _banners.Count; i++)
            if (_banners[i].Visible) DrawBanner(pass);
        if (_showing != null) DrawInterstitial(pass);
    }

    void DrawBanner(in DrawPass pass)
    {
        var device = pass.Device;
        var strip = BannerRect;
        device.FillRect(strip, Strip, 0, Matrix3x2.Identity);
        Record(DrawnKind.Box, "Banner", strip, null, 0, null, Strip);
        if (_bannerTexture != null)
        {
            var inner = Fit(new RectF(strip.X, strip.Y + strip.Height * 0.08f, strip.Width, strip.Height * 0.84f), _bannerTexture);
            device.DrawTexture(_bannerTexture, inner, Color.White, Matrix3x2.Identity);
            Record(DrawnKind.Texture, "Banner", inner, null, 0, _bannerTexture, Color.White);
        }
        DrawBadge(device, "AD", strip.X + strip.Height * 0.15f, strip.Y + strip.Height * 0.15f, strip.Height * 0.35f);
    }

    void DrawInterstitial(in DrawPass pass)
    {
        var device = pass.Device;
        var screen = new RectF(0, 0, pass.Width, pass.Height);
        device.FillRect(screen, Backdrop, 0, Matrix3x2.Identity);
        Record(DrawnKind.Box, "Interstitial", screen, null, 0, null, Backdrop);
        if (_adTexture != null)
        {
            var texture = Fit(new RectF(pass.Width * 0.04f, pass.Height * 0.04f, pass.Width * 0.92f, pass.Height * 0.92f), _adTexture);
            device.DrawTexture(_adTexture, texture, Color.White, Matrix3x2.Identity);
            Record(DrawnKind.Texture, "Interstitial", texture, null, 0, _adTexture, Color.White);
        }
        // The close button: a dark disc with a cross, the seconds left beside it.
        var close = CloseButtonRect;
        device.FillRect(close, new Color(0, 0, 0, 0.75f), close.Width / 2, Matrix3x2.Identity);
        float size = close.Height * 0.6f;
        var cross = device.MeasureText("X", size);
        device.DrawText("X", new Vector2(close.Center.X - cross.X / 2, close.Center.Y - cross.Y / 2), size, Ink, Matrix3x2.Identity);
        Record(DrawnKind.Button, "Interstitial Close", close, "X", size, null, new Color(0, 0, 0, 0.75f));
        int left = Math.Clamp((int)Math.Ceiling(_closesAt - Clock), 0, _countdown.Length - 1);
        DrawBadge(device, _countdown[left], close.X - close.Height * 2.6f, close.Y + close.Height * 0.25f, close.Height * 0.32f);
    }

    void DrawBadge(IGraphicsDevice device, string text, float x, float y, float size)
    {
        var m = device.MeasureText(text, size);
        var plate = new RectF(x, y, m.X + size * 0.8f, m.Y + size * 0.3f);
        device.FillRect(plate, Badge, size * 0.25f, Matrix3x2.Identity);
        device.DrawText(text, new Vector2(x + size * 0.4f, y + size * 0.15f), size, Backdrop, Matrix3x2.Identity);
        Record(DrawnKind.Label, "Ad Badge", plate, text, size, null, Badge);
    }

    void Record(DrawnKind kind, string what, RectF rect, string? text, float fontSize, Texture? texture, Color color) =>
        _game.Renderer.Layout.Add(what, kind, rect, text, fontSize, texture, color, text is null ? default : Ink);

    // The largest rectangle of the texture's proportions inside the box, centred in it.
    static RectF Fit(RectF box, Texture texture)
    {
        float s = MathF.Min(box.Width / texture.Width, box.Height / texture.Height);
        float w = texture.Width * s, h = texture.Height * s;
        return new RectF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    /// <summary>One interstitial: asked to load, ready after the delay (unless loads fail), shown once.</summary>
    sealed class Interstitial : IInterstitialAd
    {
        enum State { New, Loading, Loaded, Failed, Shown }

        readonly HouseAds _service;
        State _state;
        double _readyAt;
        bool _fails, _released;

        public Interstitial(HouseAds service, string adUnitId) { _service = service; AdUnitId = adUnitId; }

        public string AdUnitId { get; }

        public void Load(AdRequest request)
        {
            // A released ad, or one already loaded or shown, takes no new load.
            if (_released || _state is State.Loaded or State.Shown) return;
            _state = State.Loading;
            _readyAt = _service.Clock + _service.LoadDelaySeconds;
            _fails = _service.FailLoads;
        }

        public bool IsLoaded
        {
            get
            {
                if (_state == State.Loading && _service.Clock >= _readyAt)
                {
                    _state = _fails ? State.Failed : State.Loaded;
                    if (_fails) _service._game.Log.Info($"House ad '{AdUnitId}' failed to load (ads.loadsFail is set).");
                }
                return !_released && _state == State.Loaded;
            }
        }

        public void Show()
        {
            if (!IsLoaded || _service.IsShowing) return;
            _state = State.Shown;
            _service.Begin(this);
        }

        /// <summary>The game lets go of the ad; one on the screen stays up until it closes.</summary>
        public void Dispose() => _released = true;
    }

    sealed class Banner : IBannerView
    {
        public Banner(string adUnitId, Scene scene) { AdUnitId = adUnitId; Scene = scene; }
        public string AdUnitId { get; }
        public Scene Scene { get; }
        public bool Visible { get; private set; } = true;
        public void Hide() => Visible = false;
    }
}
