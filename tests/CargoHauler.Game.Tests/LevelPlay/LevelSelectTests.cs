/*
 * Drives the level-select screen and the loading scene on a headless host, with small scenes built
 * in code. The usual path is to start "main_menu", write progress keys into the preferences, and
 * advance a frame so that the components read the store. The tests then compare textures,
 * component fields and the class-wide state of GameManager and LoadLevelButton1. An accepted press
 * stores the chosen level class-wide and brings up "loading" in that same frame, and one more
 * frame moves on to the level or back to the menu. Nothing happens between calls to Frame, so the
 * order of writes, touches and frames matters.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using EngineGame = CargoHauler.Engine.Game;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The registry of the 15 levels, the level-select buttons and the loading scene.</summary>
public sealed class LevelSelectTests
{
    /// <summary>A select screen: the registry and one 29-level button per number (a 100-pixel cell each, in rows
    /// of ten from the bottom-left, with its star strip as a child), plus any extra button numbers.</summary>
    static void SelectScreen(EngineGame g, params int[] extra)
    {
        g.Scenes.CreateObject("Registry").AddComponent<GameManager>();
        foreach (int n in Enumerable.Range(1, 29).Concat(extra)) SelectButton(g, n, CellOf(n));
    }

    /// <summary>
    /// Level 1 sits at (0, 0), level 11 at (0, 100) and level 29 at (800, 200). Cells are 90 pixels
    /// wide on a 100-pixel pitch, so a ten-pixel gap belongs to no button. Number 0 gives x = -100,
    /// because the remainder of -1 by 10 is -1, while its row stays 0 as the division rounds
    /// towards zero.
    /// </summary>
    static RectF CellOf(int n) => new(((n - 1) % 10) * 100, ((n - 1) / 10) * 100, 90, 90);
    static Vector2 Inside(int n) => CellOf(n).Center;

    /// <summary>
    /// The star strip is a child with its own ScreenTexture, apart from the one on the button's
    /// object. Leaving it out gives a button with nothing to draw stars on.
    /// </summary>
    static LoadLevelButton1 SelectButton(EngineGame g, int n, RectF rect, bool starStrip = true)
    {
        var o = g.Scenes.CreateObject("Level " + n);
        o.AddComponent<ScreenTexture>().pixelInset = rect;
        if (starStrip) g.Scenes.CreateObject("Stars " + n, o).AddComponent<ScreenTexture>();
        var b = o.AddComponent<LoadLevelButton1>();
        b.levelToLoad = n;
        return b;
    }

    static LoadLevelButton1 ButtonOf(HeadlessHost host, int n) =>
        host.Game.Scenes.FindIncludingInactive("Level " + n)!.GetComponent<LoadLevelButton1>()!;

    /// <summary>
    /// A null star name has two possible causes: the button has no strip at all, or its strip
    /// currently holds no texture. A missing level object fails the test instead of giving null.
    /// </summary>
    static (string? Button, string? Stars) Textures(HeadlessHost host, int n)
    {
        var o = host.Game.Scenes.FindIncludingInactive("Level " + n)!;
        return (o.GetComponent<ScreenTexture>()!.texture?.Name, o.FindChild("Stars " + n)?.GetComponent<ScreenTexture>()!.texture?.Name);
    }

    /// <summary>
    /// Of the levels, just 1 and 3 have a scene here. The tests of loading an unknown level depend
    /// on that, so adding a scene under one of their names would change what they prove.
    /// </summary>
    static CodeSceneSource Scenes(Action<EngineGame> select) => new CodeSceneSource()
        .Add("main_menu", select)
        .Add("loading", g => g.Scenes.CreateObject("Loader").AddComponent<LoadLevel>())
        .Add("level_1", _ => { })
        .Add("level_3", _ => { });

    [Fact]
    public void On_a_fresh_store_level_1_is_open_without_stars_and_the_rest_locked()
    {
        using var host = Scenes(g => SelectScreen(g)).Host().Start("main_menu");
        var registry = GameManager.ClassWide.Of(host.Game);
        // These are the values after the start but before any frame: the registry has counted
        // nothing yet and holds its defaults. The frame that follows replaces "locked" with the
        // empty string an absent key reads as, while level 1 stays "unlocked".
        Assert.Equal(0, registry.totalLevels);
        Assert.Equal(["unlocked", .. Enumerable.Repeat("locked", 14)], registry.levels);
        host.Frame();

        Assert.Equal(15, registry.totalLevels);
        Assert.Equal(["unlocked", .. Enumerable.Repeat("", 14)], registry.levels);
        Assert.Equal(Enumerable.Repeat("", 15), registry.levelStars);
        var select = LoadLevelButton1.ClassWide.Of(host.Game);
        // The buttons keep their own class-wide arrays of 29 entries, separate from the registry's
        // 15, so both have to be checked.
        Assert.Equal(["unlocked", .. Enumerable.Repeat("", 28)], select.levels);
        Assert.Equal(Enumerable.Repeat("", 29), select.levelStars);
        // The empty star value asks for "Stars_", which there is none of.
        Assert.Equal(("BotonLevel1", null), Textures(host, 1));
        // The star entries of these levels are empty too, yet the strip shows "Stars_0": a locked
        // button takes that texture without regard to its star value.
        for (int n = 2; n <= 29; n++) Assert.Equal(("BotonLevelCandado", "Stars_0"), Textures(host, n));
    }

    [Fact]
    public void Each_level_s_keys_land_in_its_own_numbered_fields_and_array_entries()
    {
        using var host = Scenes(g => SelectScreen(g)).Host().Start("main_menu");
        var prefs = host.Game.Preferences;
        // Every number gets its own text, so a field or array entry wired to a neighbour's key
        // shows up as a wrong number instead of passing by chance.
        for (int n = 1; n <= 29; n++)
        {
            prefs.SetString(ProgressKeys.LevelKey(n), "state " + n);
            prefs.SetString(ProgressKeys.StarKey(n), "stars " + n);
        }
        host.Frame();

        // "state 1" was stored as well, but level 1 reads as "unlocked" whatever its key says, so
        // the expected list begins with that word.
        string[] states = ["unlocked", .. Enumerable.Range(2, 28).Select(n => "state " + n)];
        string[] stars = [.. Enumerable.Range(1, 29).Select(n => "stars " + n)];
        Assert.Equal(states, LoadLevelButton1.ClassWide.Of(host.Game).levels);
        Assert.Equal(stars, LoadLevelButton1.ClassWide.Of(host.Game).levelStars);
        // The registry must agree with the first 15 entries, levels 1 to 15 at indices 0 to 14;
        // the keys of levels 16 to 29 must not reach it.
        Assert.Equal(states[..15], GameManager.ClassWide.Of(host.Game).levels);
        Assert.Equal(stars[..15], GameManager.ClassWide.Of(host.Game).levelStars);
        var registry = host.Game.Scenes.FindComponent<GameManager>()!;
        Assert.Equal(("unlocked", "state 15", "stars 1", "stars 15"), (registry.levelReached1, registry.levelReached15, registry.star1, registry.star15));
        var button = ButtonOf(host, 7);
        Assert.Equal(("state 2", "state 29", "stars 29"), (button.levelReached2, button.levelReached29, button.star29));
    }

    [Fact]
    public void The_screen_follows_the_store_in_the_next_frame()
    {
        using var host = Scenes(g => SelectScreen(g)).Host().Start("main_menu");
        // This frame lets the screen settle on the empty store first, so the later changes can
        // only appear if the keys are read again after the start.
        host.Frame();
        var prefs = host.Game.Preferences;
        prefs.SetString("level4", "unlocked");
        prefs.SetString("level4star", "2");
        prefs.SetString("level5", "unlocked");
        prefs.SetString("level1", "locked");
        prefs.SetString("level16", "unlocked");
        prefs.SetString("level1star", "7");
        host.Frame();

        Assert.Equal(("BotonLevel4", "Stars_2"), Textures(host, 4));
        // Level 5 was opened without a star key, so its empty value names no texture and the strip
        // stays blank, unlike the "Stars_0" of a locked level.
        Assert.Equal(("BotonLevel5", null), Textures(host, 5));
        Assert.True(ButtonOf(host, 5).nivelDesbloqueado);
        // Level 1 is open whatever its key holds; a star value with no texture shows none.
        Assert.Equal(("BotonLevel1", null), Textures(host, 1));
        var registry = host.Game.Scenes.FindComponent<GameManager>()!;
        Assert.Equal("unlocked", registry.EstadoNivel(1));
        Assert.Equal("2", registry.EstrellasNivel(4));
        // Outside its 15 levels the registry answers locked, without stars.
        Assert.Equal(("locked", "0"), (registry.EstadoNivel(16), registry.EstrellasNivel(16)));
        // Both sides of the lower bound are tried: 0 is just below the first level, and -1 must
        // not turn into an array index. Level 16 above is refused even though its key says
        // "unlocked".
        Assert.Equal(("locked", "0"), (registry.EstadoNivel(0), registry.EstrellasNivel(-1)));
    }

    [Fact]
    public void Only_a_touch_that_begins_on_an_open_level_starts_it()
    {
        using var host = Scenes(g => SelectScreen(g)).Host().Start("main_menu");
        host.Game.Preferences.SetString("level3", "unlocked");
        // The button has to see the new key before it is touched, so the store is written and a
        // frame run ahead of the first touch.
        host.Frame();

        // In the gap above level 3, then sliding onto it.
        host.Input.SetTouches(new Touch(1, Inside(3) + new Vector2(0, 48), TouchPhase.Began));
        host.Frame();
        // The first touch began at y = 93, three pixels above the button's top edge at 90. The
        // same finger now lies on the button, but its phase is Moved and must not count as a
        // press.
        host.Input.SetTouches(new Touch(1, Inside(3), TouchPhase.Moved));
        host.Frame();
        // A locked level.
        host.Input.SetTouches(new Touch(2, Inside(4), TouchPhase.Began));
        host.Frame();
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
        // The scene name alone could hide a half-done press, so the stored choice must be
        // untouched as well.
        Assert.Null(GameManager.ClassWide.Of(host.Game).levelToLoad);

        host.Input.SetTouches(new Touch(3, Inside(3), TouchPhase.Began));
        host.Frame();
        Assert.Equal("loading", host.Game.Scenes.CurrentName);
        Assert.Equal("level_3", GameManager.ClassWide.Of(host.Game).levelToLoad);
        // The press only reached "loading"; the loader needs a frame of its own to request the
        // stored level.
        host.Frame();
        Assert.Equal("level_3", host.Game.Scenes.CurrentName);
        Assert.Equal(1, host.Game.Preferences.GetInt("carpmak"));
    }

    [Fact]
    public void Off_the_phone_the_mouse_presses_the_button()
    {
        using var host = Scenes(g => SelectScreen(g)).Host(RuntimePlatform.Desktop).Start("main_menu");
        host.Frame();
        var at = Inside(1);
        // Click takes y from the top of the 720-pixel screen while the cells are laid out from the
        // bottom, so the centre at (45, 45) is clicked at (45, 675).
        host.Input.Click(at.X, 720 - at.Y);
        host.Frame();
        Assert.Equal("loading", host.Game.Scenes.CurrentName);
    }

    [Fact]
    public void A_button_outside_the_29_levels_shows_locked_and_ignores_taps()
    {
        // 0 and 30 lie directly outside the range on either side. The key of level 30 is set to
        // "unlocked" below, so its padlock must come from the range and not from a missing key.
        using var host = Scenes(g => SelectScreen(g, 0, 30)).Host().Start("main_menu");
        host.Game.Preferences.SetString("level30", "unlocked");
        host.Frame();
        foreach (int n in new[] { 0, 30 })
        {
            Assert.Equal(("BotonLevelCandado", "Stars_0"), Textures(host, n));
            host.Input.SetTouches(new Touch(1, Inside(n), TouchPhase.Began));
            host.Frame();
        }
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
    }

    [Fact]
    public void A_button_without_a_second_texture_has_no_star_texture()
    {
        LoadLevelButton1? button = null;
        // The lambda both builds the scene and hands out the button, so the variable is filled
        // once the host has started. This screen has no GameManager object, and the press must
        // still reach "loading".
        using var host = Scenes(g => button = SelectButton(g, 1, CellOf(1), starStrip: false)).Host().Start("main_menu");
        host.Frame();
        Assert.Null(button!.levelStarss);
        Assert.Equal(("BotonLevel1", null), Textures(host, 1));
        host.Input.SetTouches(new Touch(1, Inside(1), TouchPhase.Began));
        host.Frame();
        Assert.Equal("loading", host.Game.Scenes.CurrentName);
    }

    /// <summary>
    /// All rows use a button for level 1 on an empty store, so the outcome depends on the key
    /// names: "level2" leaves it locked although its number is 1, and null keys do the same. Open
    /// without stars, this button shows "Stars_0", where LoadLevelButton1 shows none.
    /// </summary>
    [Theory]
    [InlineData("level1", "level1star", "BotonLevel1", "Stars_0", true)]
    [InlineData("level2", "level2star", "BotonLevelCandado", "Stars_0", false)]
    [InlineData(null, null, "BotonLevelCandado", "Stars_0", false)]
    public void The_single_button_reads_its_own_two_keys(string? stateKey, string? starKey, string button, string stars, bool open)
    {
        LoadLevelButton? single = null;
        var scenes = Scenes(g =>
        {
            var o = g.Scenes.CreateObject("Level 1");
            o.AddComponent<ScreenTexture>().pixelInset = CellOf(1);
            g.Scenes.CreateObject("Stars 1", o).AddComponent<ScreenTexture>();
            var banner = g.Scenes.CreateObject("Banner");
            banner.SetActive(false);
            single = o.AddComponent<LoadLevelButton>();
            single.levelToLoad = 1;
            single.levelToLoad_name = stateKey;
            single.levelToLoad_star = starKey;
            single.banergizle = banner;
        });
        using var host = scenes.Host().Start("main_menu");
        host.Frame();
        Assert.Equal((button, stars), Textures(host, 1));
        Assert.Equal(open ? "unlocked" : "locked", single!.levelReached);

        // The banner is fetched before the touch because the open case ends in another scene. It
        // starts inactive, hence the lookup that includes inactive objects.
        var banner = host.Game.Scenes.FindIncludingInactive("Banner")!;
        host.Input.SetTouches(new Touch(1, Inside(1), TouchPhase.Began));
        host.Frame();
        Assert.Equal(open, banner.ActiveSelf);
        Assert.Equal(open ? "loading" : "main_menu", host.Game.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("level_16")]
    [InlineData("../level_1")]
    public void Loading_without_a_level_that_exists_goes_back_to_the_select_screen(string? chosen)
    {
        using var host = Scenes(g => SelectScreen(g)).Host().Start("main_menu");
        host.Game.Preferences.SetInt("carpmak", 5);
        // The choice is class-wide state, so it outlives the change from the select screen to the
        // loading scene.
        GameManager.ClassWide.Of(host.Game).levelToLoad = chosen;
        host.Game.Scenes.Request("loading");
        host.Frame();
        Assert.Equal("loading", host.Game.Scenes.CurrentName);
        // The loader acts in this second frame. It sets the counter from 5 to 1 even though no
        // level can be loaded, then returns to the menu.
        host.Frame();
        Assert.Equal(1, host.Game.Preferences.GetInt("carpmak"));
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
    }
}
