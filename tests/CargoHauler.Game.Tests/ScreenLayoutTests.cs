using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Driving;
using CargoHauler.Game.Layout;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Menus;
using CargoHauler.Game.Tests.Menus;

namespace CargoHauler.Game.Tests;

/// <summary>Every screen of the game as the layout record sees it: a window resized while a screen shows lays it out
/// as a start at the new size would, in the HUD, on the result panel, in the menus and the settings; and at the
/// common desktop sizes what the game adds to the rule-placed elements (textures, its own buttons, the aids, the
/// gauges, the quality box, the help) stays on the screen and clear of everything else.</summary>
public sealed class ScreenLayoutTests
{
    static HeadlessHost Start(string scene, int w, int h)
    {
        var host = new HeadlessHost(TestContent.Scenes(), RuntimePlatform.Desktop, width: w, height: h, configure: GameSetup.Configure);
        host.WithHouseAds();
        host.Start(scene);
        host.Game.Renderer.Layout.Enabled = true;
        return host;
    }

    static string Describe(DrawnElement e) => $"'{e.ObjectName}' {LayoutRecord.KindName(e.Kind)} \"{e.Text}\" at {e.Rect}";

    static void AssertSameLayout(IReadOnlyList<DrawnElement> fresh, IReadOnlyList<DrawnElement> resized, string when)
    {
        string Lines(IReadOnlyList<DrawnElement> all) => string.Join("\n", all.Select(Describe));
        Assert.True(fresh.Count == resized.Count, $"{when}: {resized.Count} elements after the resize, {fresh.Count} at a fresh start\nresized:\n{Lines(resized)}\nfresh:\n{Lines(fresh)}");
        for (int i = 0; i < fresh.Count; i++)
        {
            var (a, b) = (fresh[i], resized[i]);
            bool same = a.ObjectName == b.ObjectName && a.Kind == b.Kind && a.Text == b.Text && a.FontSize == b.FontSize
                && MathF.Abs(a.Rect.X - b.Rect.X) < 0.05f && MathF.Abs(a.Rect.Y - b.Rect.Y) < 0.05f
                && MathF.Abs(a.Rect.Width - b.Rect.Width) < 0.05f && MathF.Abs(a.Rect.Height - b.Rect.Height) < 0.05f;
            Assert.True(same, $"{when}: after the resize {Describe(b)}, at a fresh start {Describe(a)}");
        }
    }

    [Theory]
    [InlineData("anasayfaa")]
    [InlineData("anasayfa")]
    [InlineData("main_menu")]
    [InlineData("settings")]
    [InlineData("girissayfasieng")]
    [InlineData("dilseceng")]
    [InlineData("yaziyaz")]
    [InlineData("level_2")]
    [InlineData("level_9")]
    [InlineData("free")]
    public void A_resize_lays_a_screen_out_as_a_fresh_start_at_the_new_size(string scene)
    {
        const int before = 20, after = 10;
        using var resized = Start(scene, 1024, 768);
        using var fresh = Start(scene, 1920, 1080);
        resized.Frames(before);
        fresh.Frames(before);
        resized.Backend.HeadlessScreen.Width = 1920;
        resized.Backend.HeadlessScreen.Height = 1080;
        resized.Frames(after);
        fresh.Frames(after);
        AssertSameLayout(fresh.Game.Renderer.Layout.Elements, resized.Game.Renderer.Layout.Elements, $"{scene} from 1024x768 to 1920x1080");

        // And back down, to a screen of another shape.
        using var small = Start(scene, 1280, 800);
        resized.Backend.HeadlessScreen.Width = 1280;
        resized.Backend.HeadlessScreen.Height = 800;
        resized.Frames(after);
        small.Frames(before + 2 * after);
        AssertSameLayout(small.Game.Renderer.Layout.Elements, resized.Game.Renderer.Layout.Elements, $"{scene} from 1920x1080 to 1280x800");
        Assert.Equal(0, resized.Game.Faults.Count);
    }

    [Fact]
    public void A_resize_after_a_win_lays_the_result_panel_out_as_a_win_at_the_new_size()
    {
        using var resized = Start("level_2", 1024, 768);
        using var fresh = Start("level_2", 1920, 1080);
        foreach (var host in new[] { resized, fresh })
        {
            host.Frames(90);
            host.Game.Scenes.FindComponent<LevelManager>()!.Win();
            host.Frames(5);
        }
        Assert.Contains(resized.Game.Renderer.Layout.Elements, e => e.ObjectName == "Next Button");
        resized.Backend.HeadlessScreen.Width = 1920;
        resized.Backend.HeadlessScreen.Height = 1080;
        resized.Frames(3);
        fresh.Frames(3);
        AssertSameLayout(fresh.Game.Renderer.Layout.Elements, resized.Game.Renderer.Layout.Elements, "the result panel from 1024x768 to 1920x1080");
    }

    // ---- nothing of ours overlaps or leaves the screen ----

    /// <summary>Elements shown together as one thing: a label on its panel, the result panel's parts.</summary>
    static readonly Dictionary<string, string> Groups = new()
    {
        ["Timer Panel"] = "clock", ["Timer Label"] = "clock",
        ["Targets Panel"] = "targets", ["Targets Label"] = "targets",
        ["Result Box"] = "result", ["Result Stars"] = "result", ["ResultLabel"] = "result",
        ["Menu Button"] = "result", ["Retry Button"] = "result", ["Next Button"] = "result",
        ["Promo Picture"] = "promotion", ["Promo Touch"] = "promotion", ["Promotion"] = "promotion",
        ["Banner"] = "banner", ["Ad Badge"] = "banner",
    };

    /// <summary>The objects whose rectangles the layout rules give (the HUD and result roles, the wheel, the grid and
    /// menu roles, the title buttons, the pause menu, the promotion, the name entry): they stay as the rules place
    /// them, so only what the game adds is held to the screen and kept clear of them.</summary>
    static HashSet<string> RulePlaced(Engine.Game game)
    {
        var names = new HashSet<string>();
        foreach (var c in game.Scenes.Current.Components)
        {
            switch (c)
            {
                case BotonesResultado or mainmenu_dizayn or f_mainmenu_dizayn or kontrolmobile or anasayfaasil or anasayfa
                    or pausemenu or yaziyaz or telefonmenu:
                    names.Add(c.Object.Name);
                    break;
                case yazicozunurluk when c.Object.Name == "ResultLabel":
                    names.Add(c.Object.Name);
                    break;
                case tanitim t:
                    names.Add(t.Object.Name);
                    if (t.tanitimTexture != null) names.Add(t.tanitimTexture.Object.Name);
                    if (t.dokunTexture != null) names.Add(t.dokunTexture.Object.Name);
                    break;
                case ORTALA o when o.texture != null:
                    names.Add(o.texture.Object.Name);
                    break;
            }
        }
        return names;
    }

    /// <param name="overlay">The objects of a panel that lies over the screen (the pause menu, the settings, the
    /// help): over a darkened screen they may cover what is beneath, and are held to the screen and apart among
    /// themselves.</param>
    static IEnumerable<string> Faults(Engine.Game game, string when, params string[] overlay)
    {
        int w = game.Screen.Width, h = game.Screen.Height;
        var rulePlaced = RulePlaced(game);
        var shown = game.Renderer.Layout.Elements.Concat(DashboardLights(game))
            // What shows: a texture, a text or a fill that is not see-through.
            .Where(e => e.Kind != DrawnKind.Text3D && e.Rect.Width >= 1 && e.Rect.Height >= 1
                && (e.Color.A > 0.01f || e.TextureName != null || !string.IsNullOrEmpty(e.Text)))
            // A texture as high as the screen is a backdrop, and a box over all of it darkens it: the rest stands on them.
            .Where(e => !(e.Kind == DrawnKind.Texture && e.Rect.Y <= 0.5f && e.Rect.YMax >= h - 0.5f))
            .Where(e => !(e.Kind == DrawnKind.Box && e.Rect.X <= 0.5f && e.Rect.Y <= 0.5f && e.Rect.XMax >= w - 0.5f && e.Rect.YMax >= h - 0.5f))
            .ToList();
        bool Ours(DrawnElement e) => !rulePlaced.Contains(e.ObjectName ?? "");
        string Group(DrawnElement e) => Groups.GetValueOrDefault(e.ObjectName ?? "", e.ObjectName ?? "");
        foreach (var e in shown)
            if (Ours(e) && (e.Rect.X < -0.5f || e.Rect.Y < -0.5f || e.Rect.XMax > w + 0.5f || e.Rect.YMax > h + 0.5f))
                yield return $"{when} at {w}x{h}: {Describe(e)} leaves the screen";
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if ((!Ours(a) && !Ours(b)) || Group(a) == Group(b)) continue;
                if (overlay.Contains(a.ObjectName) != overlay.Contains(b.ObjectName)) continue;
                bool overlap = a.Rect.X < b.Rect.XMax - 0.5f && b.Rect.X < a.Rect.XMax - 0.5f && a.Rect.Y < b.Rect.YMax - 0.5f && b.Rect.Y < a.Rect.YMax - 0.5f;
                if (overlap) yield return $"{when} at {w}x{h}: {Describe(a)} overlaps {Describe(b)}";
            }
    }

    /// <summary>Where the dashboard's warning lights and the jack-knife light come on: they light only now and then,
    /// so their places are taken from the dashboard as it draws them.</summary>
    static IEnumerable<DrawnElement> DashboardLights(Engine.Game game)
    {
        var d = game.Scenes.FindComponent<DashBoard>();
        if (d is not { TCS: { } tcs, ABS: { } abs, ESP: { } esp, showGUIDashboard: true } || !d.IsActiveAndEnabled) yield break;
        int h = game.Screen.Height;
        float k = d.dashboardLightsDimension, x = d.dashboardLightsPosition.X, y = d.dashboardLightsPosition.Y;
        RectF Light(Texture t, float at) => new(at, h - t.Height * k - y, t.Width * k, t.Height * k);
        DrawnElement As(RectF r) => new() { ObjectName = d.Object.Name, Kind = DrawnKind.Texture, Rect = r, Color = Color.White };
        yield return As(Light(tcs, x));
        yield return As(Light(abs, x + tcs.Width * k));
        yield return As(Light(esp, x + tcs.Width * k + abs.Width * k));
        if (game.Scenes.FindComponent<Game.Aids.JackknifeLight>() is { texture: { } light })
            yield return As(Game.Aids.JackknifeLight.Slot(d, game.Screen.Width, h, light));
    }

    public static TheoryData<int, int> Sizes => new() { { 1024, 768 }, { 1280, 800 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3440, 1440 } };

    [Theory, MemberData(nameof(Sizes))]
    public void Nothing_of_ours_overlaps_anything_or_leaves_the_screen(int w, int h)
    {
        var faults = new List<string>();
        void Check(HeadlessHost host, string when, params string[] overlay) => faults.AddRange(Faults(host.Game, when, overlay));
        HeadlessHost Open(string scene)
        {
            var host = Start(scene, w, h);
            host.RunFor(1f);
            return host;
        }

        foreach (var scene in new[] { "anasayfaa", "main_menu", "settings", "girissayfasieng", "girissayfasitr", "dilseceng", "dilsectr", "yaziyaz", "loading" })
        {
            using var host = Open(scene);
            Check(host, scene);
        }

        // The level select of a player who has won every level, with the widest best times there can be.
        using (var select = Start("main_menu", w, h))
        {
            var prefs = select.Game.Preferences;
            for (int n = 1; n <= ProgressKeys.SavedLevels; n++)
            {
                prefs.SetString(ProgressKeys.LevelKey(n), ProgressKeys.Unlocked);
                prefs.SetString(ProgressKeys.StarKey(n), "3");
                prefs.SetInt(PersonalRecords.StarsKey(n), 3);
                prefs.SetInt(PersonalRecords.TimeLeftKey(n), 888);
            }
            select.RunFor(1f);
            Assert.Equal(ProgressKeys.SavedLevels, select.Game.Renderer.Layout.Elements.Count(e => e.ObjectName == "Best Times"));
            Check(select, "main_menu with every level's best");
        }

        using (var home = Open("anasayfa"))
        {
            Check(home, "anasayfa with the promotion");
            home.Click(home.Game.Scenes.FindComponent<tanitim>()!.CloseButtonRect);
            home.Frames(2);
            Check(home, "anasayfa");
        }

        foreach (var scene in new[] { "level_2", "level_9", "free" })
        {
            using var host = Open(scene);
            Check(host, scene);
            // The quality box and the help on top.
            host.Input.Tap(Key.F2);
            host.Frames(2);
            Check(host, $"{scene} with the quality shown");
            host.RunFor(2f);
            host.Input.Tap(Key.F1);
            host.Frames(2);
            Check(host, $"{scene} with the keys help", "Driving Keys", "Pause Button");
            host.Input.Tap(Key.F1);
            host.Input.Tap(Key.Escape);
            host.Frames(2);
            Check(host, $"{scene} paused", "Pause Button");
            host.Click(host.Game.Scenes.FindComponent<pausemenu>()!.ButtonRect(3));
            host.Frames(2);
            Check(host, $"{scene} with the settings over the pause menu", "Pause Button");
        }

        using (var won = Open("level_9"))
        {
            won.Game.Scenes.FindComponent<LevelManager>()!.Win();
            won.Frames(3);
            Assert.Contains(won.Game.Renderer.Layout.Elements, e => e.ObjectName == "Result Best" && e.Text == "New record!");
            Check(won, "level_9 won");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
