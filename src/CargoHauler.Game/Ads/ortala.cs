using CargoHauler.Engine;

namespace CargoHauler.Game.Ads;

/// <summary>
/// The promotion screen. When its scene starts it asks whether the device is online: offline it gives way to the
/// home scene "anasayfaa"; online it shows the promotion texture with its download and close buttons, and keeps
/// them centred every frame. The loading message shows while the answer is awaited.
/// </summary>
public sealed class ortala : Component
{
    /// <summary>The promotion texture (hidden at first).</summary>
    public SceneObject? resim;
    /// <summary>The download button (hidden at first).</summary>
    public SceneObject? indir;
    /// <summary>The close button (hidden at first).</summary>
    public SceneObject? kapat;
    /// <summary>The screen's title (off at first).</summary>
    public ScreenLabel? baslik;
    /// <summary>The loading message (on at first).</summary>
    public ScreenLabel? loading;


    ScreenTexture? _texture, _download, _close;

    /// <summary>Whether the probe found a connection; null while it is awaited.</summary>
    public bool? Online { get; private set; }

    protected override void OnSceneStart()
    {
        _texture = resim?.GetComponent<ScreenTexture>();
        _download = indir?.GetComponent<ScreenTexture>();
        _close = kapat?.GetComponent<ScreenTexture>();
        StartTask(Gate());
    }

    IEnumerator<Wait> Gate()
    {
        using var answer = CheckForInternetConnection();
        // The client ends the request at its own time-out; this one only guards against a client that never does.
        double giveUpAt = Game.Time.RealTime + TimeoutSeconds();
        while (!answer.IsDone && Game.Time.RealTime < giveUpAt) yield return Wait.Frame;
        Online = answer.IsDone && answer.Succeeded;
        if (Online != true)
        {
            Game.Scenes.Request("anasayfaa");
            yield break;
        }
        if (loading != null) loading.Enabled = false;
        resim?.SetActive(true);
        indir?.SetActive(true);
        kapat?.SetActive(true);
        if (baslik != null) baslik.Enabled = true;
    }

    /// <summary>Starts one GET to the probe address; its answer says whether the device is online.</summary>
    public ProbeAnswer CheckForInternetConnection() => ConnectivityProbe.BeginGet(Game.Http, Game.Settings.ProbeAddress);

    /// <summary>How long the probe may take before it counts as no connection (the build setting).</summary>
    float TimeoutSeconds() => Game.Settings.HttpTimeoutSeconds;

    protected override void OnFrame()
    {
        int w = Game.Screen.Width, h = Game.Screen.Height;
        if (_texture != null)
        {
            // Centred on the size from before this frame's resize, so the texture settles from the second frame on.
            _texture.pixelInset.X = w / 2 - 0.5f * _texture.pixelInset.Width;
            _texture.pixelInset.Y = h / 2 - 0.5f * _texture.pixelInset.Height + 10;
            _texture.pixelInset.Width = w / 1.4f;
            _texture.pixelInset.Height = h / 1.6f;
        }
        // The two buttons stand side by side, 20 pixels apart, about the centre line.
        if (_download != null) _download.pixelInset.X = w / 2 - (_download.pixelInset.Width + 10);
        if (_close != null) _close.pixelInset.X = w / 2 + 10;
    }
}
