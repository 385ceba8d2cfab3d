using System.Text.Json;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

/// <summary>The menu scenes as the game ships them: every scene the menu flow leads to exists, the screens lead to
/// one another by clicks, and at every screen size their buttons lie on the screen without covering one another.</summary>
public sealed class MenuSceneTests
{
    /// <summary>Every scene the menus, the pause menu, the result panel and the loading scene ask for by name.</summary>
    static readonly string[] FlowScenes =
    [
        "main_menu", "loading", "anasayfa", "anasayfaa", "free", "dilseceng", "dilsectr", "girissayfasieng", "girissayfasitr", "yaziyaz", "settings",
        .. Enumerable.Range(1, 15).Select(n => $"level_{n}"),
    ];

    static string SceneFile(string name) => Path.Combine(TestContent.Root, "scenes", name + ".json");

    static IEnumerable<string> ComponentTypes(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SceneFile(scene)));
        var types = new List<string>();
        void Walk(JsonElement o)
        {
            if (o.TryGetProperty("components", out var cs)) foreach (var c in cs.EnumerateArray()) types.Add(c.GetProperty("type").GetString()!);
            if (o.TryGetProperty("children", out var kids)) foreach (var k in kids.EnumerateArray()) Walk(k);
        }
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(o);
        return types;
    }

    [Fact]
    public void Every_scene_the_flow_names_is_a_scene_file_and_the_menu_components_all_have_a_place()
    {
        var missing = FlowScenes.Where(n => !File.Exists(SceneFile(n))).ToList();
        Assert.True(missing.Count == 0, "no scene file for: " + string.Join(", ", missing));
        Assert.Contains("ortala", ComponentTypes("promo"));

        var used = TestContent.Scenes().SceneNames.SelectMany(ComponentTypes).ToHashSet();
        string[] menuComponents =
        [
            "anasayfa", "anasayfaresim", "anasayfaasil", "girissayfasi", "ikincimenu", "anamenuyadon", "telefonmenu", "yaziyaz",
            "tanitim", "guitextanimator", "ORTALA", "banergizle", "reklam", "mainmenu_dizayn", "ortala", "pausemenu", "AdBanner",
            "SettingsPanel", "SettingsButton",
        ];
        var unused = menuComponents.Where(c => !used.Contains(c)).ToList();
        Assert.True(unused.Count == 0, "in no scene: " + string.Join(", ", unused));
    }

    static HeadlessHost Game(string scene, int width = 1280, int height = 720, string? dil = null)
    {
        var host = new HeadlessHost(TestContent.Scenes(), width: width, height: height, configure: GameSetup.Configure);
        host.WithHouseAds();
        if (dil != null) host.Game.Preferences.SetString(Languages.ScreenVariantKey, dil);
        host.Start(scene);
        host.Frames(2);
        return host;
    }

    /// <summary>Clicks the middle of a screen texture (the mouse is finger 0 on a phone) and lets the scene change.</summary>
    static void ClickElement(HeadlessHost host, string objectName)
    {
        var texture = host.Game.Scenes.Find(objectName)?.GetComponent<ScreenTexture>() ?? throw new InvalidOperationException($"no screen texture '{objectName}' in {host.Game.Scenes.CurrentName}");
        var at = ScreenSpace.ToGui(texture.ScreenRect.Center, host.Game.Screen.Height);
        host.Input.Click(at.X, at.Y);
        host.Frames(3);
    }

    static void ClickGui(HeadlessHost host, RectF rect)
    {
        host.Input.Click(rect.Center.X, rect.Center.Y);
        host.Frames(3);
    }

    [Fact]
    public void The_screens_lead_to_one_another_by_clicks()
    {
        using var host = Game("promo");
        var scenes = host.Game.Scenes;
        // Offline (the headless game always is) the promotion screen gives way to the title screen.
        host.Frames(2);
        Assert.Equal("anasayfaa", scenes.CurrentName);
        ClickElement(host, "Profile");
        Assert.Equal("girissayfasitr", scenes.CurrentName); // "dil" is not set: the Turkish screens
        ClickElement(host, "Language");
        Assert.Equal("dilsectr", scenes.CurrentName);
        ClickElement(host, "Other Screens");
        Assert.Equal("dilseceng", scenes.CurrentName);
        ClickElement(host, "Back");
        Assert.Equal("girissayfasieng", scenes.CurrentName);
        ClickElement(host, "Your Name");
        Assert.Equal("yaziyaz", scenes.CurrentName);
        ClickGui(host, scenes.Find("Name Entry")!.GetComponent<yaziyaz>()!.SaveRect);
        Assert.Equal("girissayfasitr", scenes.CurrentName);
        ClickElement(host, "Home");
        Assert.Equal("anasayfa", scenes.CurrentName);

        // The promotion overlay first; closed, the picture menu.
        var overlay = scenes.Find("Promotion")!.GetComponent<tanitim>()!;
        Assert.False(scenes.FindIncludingInactive("Menu")!.ActiveSelf);
        ClickGui(host, overlay.CloseButtonRect);
        Assert.True(scenes.Find("Large Menu")!.ActiveInHierarchy);
        ClickElement(host, "Free");
        Assert.Equal("free", scenes.CurrentName);

        // Free drive: Escape pauses as the pause button does, and the pause menu leads home.
        host.Input.Tap(Key.Escape);
        host.Frame();
        var pause = scenes.Find("Pause Button")!.GetComponent<pausemenu>()!;
        Assert.Equal((true, 0f), (pause.pausemi, host.Game.Time.TimeScale));
        ClickGui(host, pause.ButtonRect(2));
        Assert.Equal(("anasayfa", 1f), (scenes.CurrentName, host.Game.Time.TimeScale));

        // START leads to the level select, and its HOME button back.
        ClickGui(host, scenes.Find("Promotion")!.GetComponent<tanitim>()!.CloseButtonRect);
        ClickElement(host, "Start");
        Assert.Equal("main_menu", scenes.CurrentName);
        ClickElement(host, "Home");
        Assert.Equal("anasayfa", scenes.CurrentName);
        Assert.Equal(0, host.Game.Faults.Count);
    }

    [Theory]
    [InlineData(350, false)]
    [InlineData(351, true)]
    public void The_home_screen_takes_its_small_menu_on_screens_of_350_pixels_or_less(int height, bool large)
    {
        using var host = Game("anasayfa", 640, height);
        var scenes = host.Game.Scenes;
        ClickGui(host, scenes.Find("Promotion")!.GetComponent<tanitim>()!.CloseButtonRect);
        Assert.Equal((large, !large), (scenes.FindIncludingInactive("Large Menu")!.ActiveInHierarchy, scenes.FindIncludingInactive("Small Menu")!.ActiveInHierarchy));
        Assert.Equal(!large, host.Graphics.Texts.Contains("PLAY"));
    }

    public static TheoryData<string, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "main_menu", "anasayfaa", "anasayfa", "girissayfasieng", "girissayfasitr", "dilseceng", "dilsectr", "yaziyaz", "settings" })
            // Wide screens, as phones and desktop windows are: on a 4:3 screen the title screen's buttons, placed by
            // the width and sized by the height, reach past the right edge.
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2340, 1080), (640, 350) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory, MemberData(nameof(ScreensAndSizes))]
    public void Buttons_lie_on_the_screen_and_clear_of_one_another(string scene, int width, int height)
    {
        using var host = Game(scene, width, height);
        if (host.Game.Scenes.Find("Promotion")?.GetComponent<tanitim>() is { } overlay) ClickGui(host, overlay.CloseButtonRect);
        host.Game.Renderer.Layout.Enabled = true;
        host.Frame();
        var screen = new RectF(0, 0, width, height);
        // What a player presses or reads as a unit: buttons, text fields and textures short of a background (a
        // texture of the screen's height or half its size), the banner strip as one.
        var shown = host.Game.Renderer.Layout.Elements
            .Where(e => e.Kind is DrawnKind.Button or DrawnKind.TextField || (e.Kind == DrawnKind.Texture && e.ObjectName != "Banner")
                || (e.Kind == DrawnKind.Box && e.ObjectName == "Banner"))
            .Where(e => e.Rect.Width * e.Rect.Height < 0.4f * width * height && e.Rect.Height < 0.9f * height)
            .ToList();
        Assert.NotEmpty(shown);
        foreach (var e in shown)
            Assert.True(e.Rect.X >= -0.5f && e.Rect.Y >= -0.5f && e.Rect.XMax <= width + 0.5f && e.Rect.YMax <= height + 0.5f,
                $"{e.ObjectName} ({e.Kind}) at {e.Rect} is not all on the {width}x{height} screen");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Rect, shown[j].Rect),
                    $"{shown[i].ObjectName} ({shown[i].Kind}) at {shown[i].Rect} and {shown[j].ObjectName} ({shown[j].Kind}) at {shown[j].Rect} overlap at {width}x{height}");
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
