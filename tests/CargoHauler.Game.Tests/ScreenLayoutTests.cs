using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests;

/// <summary>Every screen of the game as the layout record sees it: a window resized while a screen shows lays it out
/// as a start at the new size would, in the HUD, on the result panel, in the menus and the settings.</summary>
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
}
