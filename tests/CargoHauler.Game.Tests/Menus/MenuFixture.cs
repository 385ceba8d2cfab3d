using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Game.Tests.Menus;

/// <summary>
/// Small code-built scenes for the menu, layout and ad components. The scene under test is "s"; every scene the
/// menus lead to exists (empty), so a request shows as the scene that is current after the frame.
/// </summary>
public static class MenuFixture
{
    static readonly string[] Destinations =
        ["main_menu", "anasayfa", "anasayfaa", "free", "dilseceng", "dilsectr", "girissayfasieng", "girissayfasitr", "yaziyaz", "loading"];

    public static IReadOnlyDictionary<string, string> Settings { get; } = new Dictionary<string, string>
    {
        ["store.thisGameId"] = "test.this",
        ["store.parkingGameId"] = "test.parking",
        ["store.farmingGameId"] = "test.farming",
        ["store.truckGameId"] = "test.truck",
        ["store.studioName"] = "Test Studio",
        ["link.studioPage"] = "https://studio.test/page",
        ["link.privacyPolicy"] = "https://studio.test/privacy",
        ["link.phoneStorePublisher"] = "https://studio.test/phone",
        ["ads.interstitialUnitId"] = "test-interstitial",
        ["ads.bannerUnitId"] = "test-banner",
        ["promo.probeAddress"] = "http://probe.test/",
    };

    public static HeadlessHost Host(Action<Engine.Game> build, int width = 1280, int height = 720,
        RuntimePlatform platform = RuntimePlatform.Android, IReadOnlyDictionary<string, string>? settings = null,
        Action<Engine.Game>? configure = null)
    {
        var scenes = new CodeSceneSource().Add("s", build);
        foreach (var name in Destinations) scenes.Add(name, _ => { });
        return new HeadlessHost(scenes, platform, width: width, height: height, configure: configure, settings: settings ?? Settings).Start("s");
    }

    public static T Add<T>(this Engine.Game game, string objectName) where T : Component, new() =>
        game.Scenes.CreateObject(objectName).AddComponent<T>();

    /// <summary>A screen texture anchored at the bottom-left corner with this rectangle (pixels, y up).</summary>
    public static ScreenTexture Element(this Engine.Game game, string name, float x, float y, float width, float height)
    {
        var texture = game.Add<ScreenTexture>(name);
        texture.pixelInset = new RectF(x, y, width, height);
        return texture;
    }

    /// <summary>A finger (not the mouse) at screen pixels from the bottom-left, in the next frame.</summary>
    public static void Touch(this HeadlessHost host, float x, float y, TouchPhase phase = TouchPhase.Began) =>
        host.Input.SetTouches(new Touch(1, new Vector2(x, y), phase));

    /// <summary>Clicks the middle of a GUI rectangle and runs the frame.</summary>
    public static void Click(this HeadlessHost host, RectF guiRect)
    {
        host.Input.Click(guiRect.Center.X, guiRect.Center.Y);
        host.Frame();
    }

    /// <summary>The font size the text was last drawn at.</summary>
    public static float FontSizeOf(this HeadlessHost host, string text) =>
        host.Graphics.TextDraws.Last(d => d.Text == text).FontSize;

    public static void Near(RectF expected, RectF actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
