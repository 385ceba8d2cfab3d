namespace CargoHauler.Game.Tests;

public sealed class DemoSceneTests
{
    [Fact]
    public void The_demo_button_changes_scene_after_the_click_frame()
    {
        using var host = TestContent.Host().Start("demo");
        host.Frame();
        Assert.Contains("Demo yard", host.Graphics.Texts);
        Assert.Contains("NEXT SCENE", host.Graphics.Texts);
        Assert.True(host.Graphics.MeshesDrawn > 5);
        // The button draws with its own copy of the button style: the shared skin stays as it was.
        Assert.Equal(new Engine.GuiSkin().Button.fontSize, host.Game.Gui.Skin.Button.fontSize);
        // The button sits 24 px from the top-right corner of a 1280-wide screen.
        host.Input.Click(1280 - 24 - 120, 24 + 32);
        host.Frame();
        Assert.Equal("demo2", host.Game.Scenes.CurrentName);
        host.Frame();
        Assert.Contains("Second yard", host.Graphics.Texts);
    }
}
