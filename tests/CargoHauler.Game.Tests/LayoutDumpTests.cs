/*
 * Builds a small scene in code, runs it headless and checks the renderer's layout record against
 * positions worked out by hand. Host creates the objects, the last carrying Controls, which draws
 * the GUI items; one test reads the recorded elements by index, the other writes them through
 * LayoutRecord and parses the lines back. The indices follow the order of creation in Host and of
 * drawing in Controls, so an item added or moved there shifts the expectations of both tests.
 * Recording starts only when a test sets Enabled, and a frame must run after that.
 */
using System.Numerics;
using System.Text.Json;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Game.Tests;

/// <summary>The record of what the last frame put on the screen, and its JSON lines: every kind of screen element
/// and GUI control with its owner, rectangle from the top-left, text, font size, texture and colours.</summary>
public sealed class LayoutDumpTests
{
    /// <summary>
    /// Its seven draw calls become elements 3 to 9 of the record, in call order.
    /// </summary>
    sealed class Controls : Component
    {
        public PixelTexture? texture;
        readonly GuiStyle _big = new() { fontSize = 30, textColor = new Color(1, 0, 0, 1) };

        protected override void OnGui()
        {
            var g = Game.Gui;
            g.Label(new RectF(10, 20, 200, 40), "Görev", _big);
            g.Box(new RectF(0, 0, 50, 60));
            g.Button(new RectF(300, 400, 120, 50), "GO");
            g.Button(new RectF(300, 460, 64, 64), texture);
            g.TextField(new RectF(500, 20, 200, 30), "name");
            // The matrix stays in force for later draws, so it is put back before the last
            // texture, which is expected unrotated.
            var saved = g.Matrix;
            g.RotateAroundPivot(90, new Vector2(100, 100));
            g.DrawTexture(new RectF(80, 90, 40, 20), texture);
            g.Matrix = saved;
            // With height -50 from y 300 the bar covers y 250 to 300, hence the expected top of
            // 250 and height of 50.
            g.DrawTexture(new RectF(600, 300, 10, -50), texture);
        }
    }

    /// <summary>
    /// Starts the scene with the game's own configuration; the caller owns the host and disposes
    /// it.
    /// </summary>
    static HeadlessHost Host()
    {
        var scenes = new CodeSceneSource().Add("s", game =>
        {
            var s = game.Scenes;
            var texture = game.Textures.Load("DemoBadge");
            var cam = s.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.AddComponent<Camera>();
            var corner = s.CreateObject("Corner").AddComponent<ScreenTexture>();
            corner.texture = texture;
            corner.anchor = new Vector2(1, 1);
            // The inset is measured from the anchored top right corner with y upwards: on a 1280 x
            // 720 screen the left edge is at 1280 - 110 = 1170 and the top edge at 720 - 60 + 50 =
            // 710, which is 10 pixels below the top.
            corner.pixelInset = new RectF(-110, -60, 100, 50);
            corner.color = new Color(1, 1, 1, 0.5f);
            var label = s.CreateObject("Caption").AddComponent<ScreenLabel>();
            label.text = "ЯЗЫК";
            label.fontSize = 20;
            label.position = new Vector2(0.5f, 0.5f);
            label.alignment = TextAnchor.MiddleCenter;
            s.CreateObject("Sign").AddComponent<WorldText>().text = "Drive yard";
            s.CreateObject("Panel").AddComponent<Controls>().texture = texture;
        });
        return new HeadlessHost(scenes, configure: GameSetup.Configure).Start("s");
    }

    /// <summary>
    /// Goes through three states of one host: recording off, recording on at 1280 x 720, and the
    /// same scene after the screen grows.
    /// </summary>
    [Fact]
    public void Every_element_of_the_last_frame_is_recorded_only_while_asked_and_follows_the_screen_size()
    {
        using var host = Host();
        host.Frame();
        Assert.Empty(host.Game.Renderer.Layout.Elements);

        host.Game.Renderer.Layout.Enabled = true;
        // Two frames run but ten elements are expected, not twenty: a new frame replaces the
        // record of the one before.
        host.Frames(2);
        var e = host.Game.Renderer.Layout.Elements;
        Assert.Equal(
            ["Corner texture", "Caption label", "Sign text3D", "Panel label", "Panel box", "Panel button", "Panel button", "Panel textField", "Panel texture", "Panel texture"],
            e.Select(x => $"{x.ObjectName} {LayoutRecord.KindName(x.Kind)}"));

        // Screen pixels from the bottom-left become device pixels from the top-left.
        Assert.Equal(new RectF(1280 - 110, 10, 100, 50), e[0].Rect);
        Assert.Equal(("DemoBadge", 0.5f), (e[0].TextureName, e[0].Color.A));
        // The caption's size depends on the font, so it is measured rather than written down;
        // being centred, its corner lies half that size from (640, 360).
        var size = host.Game.GraphicsDevice.MeasureText("ЯЗЫК", 20);
        Assert.Equal(new RectF(640 - size.X / 2, 360 - size.Y / 2, size.X, size.Y), e[1].Rect);
        // The world text stands at the origin, straight ahead of the camera: in the middle of the screen.
        Assert.Equal(new Vector2(640, 360), e[2].Rect.Center);
        Assert.Equal(("Görev", 30f, new Color(1, 0, 0, 1)), (e[3].Text, e[3].FontSize, e[3].TextColor));
        // A box has no caption, so its text is null and its font size 0.
        Assert.Equal((null, 0f), (e[4].Text, e[4].FontSize));
        Assert.Equal(("GO", (string?)null), (e[5].Text, e[5].TextureName));
        Assert.Equal(((string?)null, "DemoBadge"), (e[6].Text, e[6].TextureName));
        Assert.Equal("name", e[7].Text);
        // Turned a quarter about (100, 100), a 40 x 20 texture covers 20 x 40.
        Assert.Equal(new RectF(90, 80, 20, 40), Round(e[8].Rect));
        // A bar drawn upwards (negative height) is recorded as the pixels it covers.
        Assert.Equal(new RectF(600, 250, 10, 50), e[9].Rect);

        // The corner picture keeps its distance of 110 from the right and 10 from the top, so x
        // becomes 1810, while the caption moves to the new middle.
        host.Backend.HeadlessScreen.Width = 1920;
        host.Backend.HeadlessScreen.Height = 1080;
        host.Frame();
        Assert.Equal(new RectF(1920 - 110, 10, 100, 50), host.Game.Renderer.Layout.Elements[0].Rect);
        Assert.Equal(new Vector2(960, 540), host.Game.Renderer.Layout.Elements[1].Rect.Center);
    }

    [Fact]
    public void Each_element_is_one_json_line_with_nulls_for_what_it_lacks()
    {
        using var host = Host();
        host.Game.Renderer.Layout.Enabled = true;
        host.Frame();
        using var stream = new MemoryStream();
        LayoutRecord.Write(stream, host.Game.Renderer.Layout.Elements);
        // The last line may end in a newline, so empty pieces are dropped before lines are counted
        // against elements.
        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(host.Game.Renderer.Layout.Elements.Count, lines.Length);

        var corner = JsonDocument.Parse(lines[0]).RootElement;
        // The names are compared in order, so reordering the properties fails here as surely as
        // renaming one.
        Assert.Equal(
            ["object", "kind", "x", "y", "width", "height", "text", "fontSize", "picture", "color", "textColor"],
            corner.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("Corner", "texture", 1170.0, 10.0, 100.0, 50.0), (corner.GetProperty("object").GetString(), corner.GetProperty("kind").GetString(),
            corner.GetProperty("x").GetDouble(), corner.GetProperty("y").GetDouble(), corner.GetProperty("width").GetDouble(), corner.GetProperty("height").GetDouble()));
        // Colours are written as red, green, blue, alpha in hex: alpha 0.5 is 127.5 of 255,
        // rounded up to 128, which is 80.
        Assert.Equal(("DemoBadge", "#FFFFFF80"), (corner.GetProperty("picture").GetString(), corner.GetProperty("color").GetString()));
        Assert.Equal(JsonValueKind.Null, corner.GetProperty("text").ValueKind);
        Assert.Equal(JsonValueKind.Null, corner.GetProperty("textColor").ValueKind);

        // Letters outside ASCII are written as they are.
        Assert.Contains("\"text\":\"Görev\"", lines[3]);
        var label = JsonDocument.Parse(lines[3]).RootElement;
        Assert.Equal((30.0, "#FF0000FF", JsonValueKind.Null), (label.GetProperty("fontSize").GetDouble(), label.GetProperty("textColor").GetString(),
            label.GetProperty("picture").ValueKind));
    }

    /// <summary>
    /// Turning by 90 degrees in floating point leaves tiny errors that would break exact equality,
    /// so the sides are rounded to three decimals.
    /// </summary>
    static RectF Round(RectF r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
