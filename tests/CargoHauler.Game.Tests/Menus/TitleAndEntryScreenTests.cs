/*
 * Drives the menu screens in a headless host and checks what they draw, which scene they load and
 * which links they launch. Most tests follow one path: the set-up action given to MenuFixture.Host
 * builds the objects, a first frame runs, a touch or a mouse press is fed in, and after a further
 * frame the scene name and the objects are read. The objects are held in locals or in an
 * EntryScene, so they can still be looked at once the scene has changed.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Ads;
using CargoHauler.Game.Menus;

namespace CargoHauler.Game.Tests.Menus;

public sealed class TitleAndEntryScreenTests
{
    /// <summary>
    /// The height 723 is there to tell the two kinds of division apart: 723 / 5 is 144 in whole
    /// numbers but 144.6 in floats, while 720 gives 144 either way.
    /// </summary>
    [Theory]
    [InlineData(720, 144f, 720 / 2.6f)]
    [InlineData(723, 144f, 723 / 2.6f)] // the first row divides whole numbers, the others do not
    public void Title_screen_buttons_follow_the_screen_height(int height, float firstY, float secondY)
    {
        anasayfaasil title = null!;
        using var host = MenuFixture.Host(g => title = g.Add<anasayfaasil>("Title"), height: height);
        host.Frame();
        var fills = host.Graphics.Fills;
        Assert.Equal(4, fills.Count); // the icon has no background: the colour is transparent by then
        // The expected box mixes both divisions as well: height / 8 is whole, 90 for 720 and for
        // 723, while height / 1.9f keeps its fraction.
        MenuFixture.Near(new RectF(1280 / 1.55f, firstY, height / 1.9f, height / 8), fills[0].Rect);
        MenuFixture.Near(new RectF(1280 / 1.55f, secondY, height / 1.9f, height / 8), fills[1].Rect);
        Assert.Equal(["PLAY", "LOT WIZARD", "MORE", "EXIT"], host.Graphics.Texts);
    }

    /// <summary>
    /// The numbers fit together like this: at 0.4 pixels a frame the 14 pixels take 35 frames up
    /// and 35 down, and one frame of rest at each end makes 72. Each end value is therefore seen
    /// twice in a round, once on arrival and once at rest.
    /// </summary>
    [Fact]
    public void The_store_icon_pulses_by_14_pixels_over_72_frames()
    {
        anasayfaasil title = null!;
        using var host = MenuFixture.Host(g => title = g.Add<anasayfaasil>("Title"));
        var sizes = new List<float>();
        // Two full rounds of 72 frames, so that each size of the first can be compared with the
        // one 72 frames later.
        for (int i = 0; i < 144; i++)
        {
            host.Frame();
            sizes.Add(title.genislik);
        }
        float start = 1280 / 6.5f;
        Assert.Equal(start + 0.4f, sizes[0], 3);
        Assert.Equal(start + 14f, sizes.Max(), 3);
        Assert.Equal(start, sizes.Min(), 3);
        for (int i = 0; i < 72; i++) Assert.Equal(sizes[i], sizes[i + 72], 3);
        // A frame's rest at the top and at the bottom.
        Assert.Equal(2, sizes.Take(72).Count(s => MathF.Abs(s - (start + 14f)) < 1e-3f));
        Assert.Equal(2, sizes.Take(72).Count(s => MathF.Abs(s - start) < 1e-3f));
    }

    [Fact]
    public void Title_screen_links_and_play()
    {
        anasayfaasil title = null!;
        using var host = MenuFixture.Host(g => title = g.Add<anasayfaasil>("Title"));
        host.Frame();
        host.Click(title.IconRect);
        host.Click(title.ButtonRect(1));
        host.Click(title.ButtonRect(2));
        // The opener gets the parsed address, with the quotes and the space escaped.
        Assert.Equal(["market://details?id=test.this", "market://details?id=test.parking", "market://search?q=pub:%22Test%20Studio%22"],
            host.Links.Launched);
        // Play is clicked last because it leaves for main_menu, while the three links before it
        // keep the title screen up.
        host.Click(title.ButtonRect(0));
        Assert.Equal("main_menu", host.Game.Scenes.CurrentName);
    }

    sealed class EntryScene
    {
        public girissayfasi Button = null!;
        public SceneObject Truck = null!, Menu = null!;
        public ScreenTexture Loading = null!;
    }

    /// <summary>
    /// Builds one entry button with the given role, runs a first frame and hands back the host,
    /// which the caller must dispose. The button covers x 100 to 300 and y 100 to 180, so the
    /// tests' touch at (150, 120) lands on it.
    /// </summary>
    static HeadlessHost Entry(Botonn role, out EntryScene scene, RuntimePlatform platform = RuntimePlatform.Android, string? dil = null)
    {
        // A local is filled first because a lambda cannot use an out parameter.
        var s = new EntryScene();
        var host = MenuFixture.Host(g =>
        {
            s.Truck = g.Scenes.CreateObject("Truck");
            s.Menu = g.Scenes.CreateObject("Menu");
            s.Loading = g.Element("Loading", 0, 0, 10, 10);
            // Off at the start, so that finding it enabled later shows that the button switched it
            // on.
            s.Loading.Enabled = false;
            var area = g.Element("Button", 100, 100, 200, 80);
            s.Button = area.Object.AddComponent<girissayfasi>();
            (s.Button.tipoBotonn, s.Button.kamyon, s.Button.menu, s.Button.yuklen) = (role, s.Truck, s.Menu, s.Loading);
        }, platform: platform);
        // Stored ahead of the first frame run here; with null the key is left unset, which is a
        // case of its own.
        if (dil != null) host.Game.Preferences.SetString("dil", dil);
        host.Frame();
        scene = s;
        return host;
    }

    /// <summary>
    /// Just the exact text "eng" leads to dilseceng. A missing value, "tr" and the upper case "ENG"
    /// end at dilsectr, so the comparison minds the case.
    /// </summary>
    [Theory]
    [InlineData(null, "dilsectr")]
    [InlineData("eng", "dilseceng")]
    [InlineData("tr", "dilsectr")]
    [InlineData("ENG", "dilsectr")]
    public void Settings_goes_to_the_language_screen_that_dil_names_after_showing_the_loading_texture(string? dil, string expected)
    {
        using var host = Entry(Botonn.ayar, out var s, dil: dil);
        host.Touch(150, 120);
        host.Frame();
        Assert.Equal(expected, host.Game.Scenes.CurrentName);
        Assert.False(s.Truck.ActiveSelf);
        Assert.False(s.Menu.ActiveSelf);
        Assert.True(s.Loading.Enabled);
    }

    /// <summary>
    /// The market role opens a link and stays in the scene "s"; the other two change the scene and
    /// launch nothing.
    /// </summary>
    [Theory]
    [InlineData(Botonn.oyna, "main_menu", "")]
    [InlineData(Botonn.arka, "yaziyaz", "")]
    [InlineData(Botonn.market, "s", "https://studio.test/phone")]
    public void The_other_roles(Botonn role, string scene, string link)
    {
        using var host = Entry(role, out _);
        host.Touch(150, 120);
        host.Frame();
        Assert.Equal(scene, host.Game.Scenes.CurrentName);
        // Joining the links checks their number too: no launch gives the empty text of the first
        // two rows, and a second launch would make the text too long to match.
        Assert.Equal(link, string.Concat(host.Links.Launched));
    }

    /// <summary>Which input works which button, platform by platform: the entry buttons take touches everywhere
    /// but the Windows editor, the return buttons on phones only; elsewhere they take the mouse. The mouse is
    /// finger 0 as well, so a click works every button on every platform; another finger only the touch paths.</summary>
    [Theory]
    [InlineData("girissayfasi", RuntimePlatform.Android, true)]
    [InlineData("girissayfasi", RuntimePlatform.Desktop, true)]
    [InlineData("girissayfasi", RuntimePlatform.WindowsEditor, false)]
    [InlineData("ikincimenu", RuntimePlatform.IPhone, true)]
    [InlineData("ikincimenu", RuntimePlatform.Desktop, false)]
    [InlineData("ikincimenu", RuntimePlatform.WindowsEditor, false)]
    [InlineData("anamenuyadon", RuntimePlatform.Android, true)]
    [InlineData("anamenuyadon", RuntimePlatform.Desktop, false)]
    public void Touch_and_mouse_paths(string component, RuntimePlatform platform, bool fingerWorks)
    {
        string target = component == "ikincimenu" ? "anasayfa" : "main_menu";
        foreach (bool byMouse in new[] { false, true })
        {
            // A new host for each kind of input, since a scene change made by the finger would
            // otherwise be taken for one made by the mouse.
            using var host = MenuFixture.Host(g =>
            {
                var area = g.Element("Button", 100, 100, 200, 80).Object;
                if (component == "girissayfasi") area.AddComponent<girissayfasi>();
                else if (component == "ikincimenu") area.AddComponent<ikincimenu>();
                else area.AddComponent<anamenuyadon>();
            }, platform: platform);
            host.Frame();
            if (byMouse)
            {
                host.Input.MoveMouseScreen(150, 120);
                host.Input.MouseDown();
            }
            else host.Touch(150, 120);
            host.Frame();
            bool reacted = host.Game.Scenes.CurrentName == target;
            // Compares both ways: a button that reacts where it must not fails just like one that
            // stays still. For example ikincimenu on Desktop has to ignore the finger and obey the
            // mouse.
            Assert.True(reacted == (byMouse || fingerWorks), $"{component} on {platform} by {(byMouse ? "mouse" : "finger")}: reacted {reacted}");
        }
    }

    [Fact]
    public void Home_by_touch_hides_the_banner_first_by_mouse_it_does_not()
    {
        foreach (var platform in new[] { RuntimePlatform.Android, RuntimePlatform.Desktop })
        {
            SceneObject hider = null!;
            var ads = new FakeAds();
            using var host = MenuFixture.Host(g =>
            {
                var banner = g.Add<AdBanner>("Banner");
                hider = g.Scenes.CreateObject("Hide banner");
                hider.AddComponent<banergizle>().reklam = banner;
                // Inactive until the button wakes it: the hiding is done by the banergizle
                // component on this object, so the hide count tells whether the home button
                // switched the object on.
                hider.SetActive(false);
                g.Element("Home", 100, 100, 200, 80).Object.AddComponent<ikincimenu>().banergizle = hider;
            }, platform: platform, configure: g => g.Ads = ads);
            host.Frame();
            host.Input.MoveMouseScreen(150, 120);
            host.Input.MouseDown();
            host.Frame();
            Assert.Equal("anasayfa", host.Game.Scenes.CurrentName);
            // The same mouse press goes down the touch path on Android, which hides the banner,
            // and down the mouse path on Desktop, which does not. Single also requires that one
            // banner was made on each platform.
            Assert.Equal(platform == RuntimePlatform.Android, ads.Banners.Single().HideCount == 1);
        }
    }

    [Fact]
    public void The_picture_menu_works_on_phones_only_and_free_drive_clears_the_screen_for_the_loading_label()
    {
        foreach (var platform in new[] { RuntimePlatform.WindowsEditor, RuntimePlatform.Android })
        {
            anasayfaresim menu = null!;
            SceneObject hider = null!;
            using var host = MenuFixture.Host(g =>
            {
                menu = g.Add<anasayfaresim>("Menu");
                // The elements are stacked so that the press at (100, 430) hits Free alone among
                // the buttons: Free spans y 400 to 480, More ends at 380 and Start begins at 500.
                // Back fills the whole screen and lies under the press as well.
                menu.img_arka = g.Element("Back", 0, 0, 1280, 720);
                menu.img_start = g.Element("Start", 20, 500, 300, 80);
                menu.img_free = g.Element("Free", 20, 400, 300, 80);
                menu.img_more = g.Element("More", 20, 300, 300, 80);
                menu.img_exit = g.Element("Exit", 20, 200, 300, 80);
                menu.img_policy = g.Element("Policy", 5, 680, 140, 35);
                menu.txtloading = g.Add<ScreenLabel>("Loading");
                menu.txtloading.Enabled = false;
                hider = g.Scenes.CreateObject("Hide banner");
                hider.SetActive(false);
                menu.banergizle = hider;
            }, platform: platform);
            // Any value but 1 would do here: free drive has to set it to 1, and that shows only if
            // it started as something else.
            host.Game.Preferences.SetInt("carpmak", 4);
            host.Frame();
            host.Input.MoveMouseScreen(100, 430);
            host.Input.MouseDown();
            host.Frame();
            if (platform == RuntimePlatform.WindowsEditor)
            {
                // Still the scene it began in, so the press did nothing in the editor.
                Assert.Equal("s", host.Game.Scenes.CurrentName);
                continue;
            }
            Assert.Equal("free", host.Game.Scenes.CurrentName);
            Assert.Equal(1, host.Game.Preferences.GetInt("carpmak"));
            Assert.True(hider.ActiveSelf);
            // What the pressing frame changed, as the menu's objects were left when the scene went.
            Assert.All(new[] { menu.img_arka, menu.img_start, menu.img_free, menu.img_more, menu.img_exit }, p => Assert.False(p!.Enabled));
            Assert.True(menu.img_policy!.Enabled);
            Assert.True(menu.txtloading!.Enabled);
        }
    }
}

public sealed class LayoutSwitchTests
{
    /// <summary>
    /// The two heights stand on either side of the limit: 350 itself still gets the small menu, 351
    /// is the first to get the large one.
    /// </summary>
    [Theory]
    [InlineData(350, false)]
    [InlineData(351, true)]
    public void Screens_taller_than_350_pixels_get_the_large_menu(int height, bool large)
    {
        SceneObject big = null!, small = null!;
        using var host = MenuFixture.Host(g =>
        {
            big = g.Scenes.CreateObject("Large");
            small = g.Scenes.CreateObject("Small");
            var sw = g.Add<telefonmenu>("Switch");
            (sw.buyuk, sw.kucuk) = (big, small);
        }, height: height);
        host.Frame();
        // Compared as a pair, so that both menus showing, or neither, fails as well.
        Assert.Equal((large, !large), (big.ActiveSelf, small.ActiveSelf));
    }
}
