using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>Projection to the screen, the camera-effect base and screen texture hit tests.</summary>
public sealed class CameraTests
{
    /// <summary>An effect that copies the image through its material, as a real effect would.</summary>
    public sealed class TintEffect : CameraEffect
    {
        public int Rendered;
        public Material? Used;
        protected internal override void OnCameraRendered(RenderTexture source, RenderTexture destination)
        {
            Rendered++;
            Used = Material;
            Game.Blit(source, destination, Material);
        }
    }

    static HeadlessHost EffectHost(bool withShader, Action<RecordingGraphics>? device = null)
    {
        var scenes = new CodeSceneSource().Add("main", g =>
        {
            var cam = g.Scenes.CreateObject("Cam");
            cam.AddComponent<Camera>();
            cam.AddComponent<TintEffect>().shader = withShader ? new Shader("tint", "void main() {}") : null;
        });
        var host = new HeadlessHost(scenes);
        device?.Invoke(host.Graphics);
        return host.Start("main");
    }

    static TintEffect Effect(HeadlessHost host) => host.Game.Scenes.Find("Cam")!.GetComponent<TintEffect>()!;

    [Theory]
    // device runs effects, shader set, shader compiles: the effect runs, or the image is copied through unchanged
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]      // no shader
    [InlineData(true, true, false, false)]      // the shader does not compile here
    public void A_camera_effect_that_cannot_run_its_shader_passes_the_image_on_and_stays_the_games_to_switch(bool effects, bool shader, bool compiles, bool runs)
    {
        using var host = EffectHost(shader, d => { d.SupportsCameraEffects = effects; d.ShaderCompiles = compiles; });
        host.Frames(2);
        var fx = Effect(host);
        Assert.True(fx.Enabled);
        Assert.Equal(runs ? 2 : 0, fx.Rendered);
        var blit = Assert.Single(host.Graphics.Blits);      // in the last frame
        Assert.Equal(runs, blit.Material != null);
        Assert.Same(blit.Destination, host.Graphics.Presents.Single().Frame);   // what is shown is this frame's image
        Assert.Equal(1, host.Graphics.ViewsRendered);

        // Switched off by the game, the camera draws straight to the screen; switched on again, it runs as before.
        fx.Enabled = false;
        host.Frame();
        Assert.Empty(host.Graphics.Blits);
        fx.Enabled = true;
        host.Frame();
        Assert.Single(host.Graphics.Blits);
    }

    [Fact]
    public void A_device_without_camera_effects_draws_the_camera_straight_to_the_screen()
    {
        using var host = EffectHost(withShader: true, d => d.SupportsCameraEffects = false);
        host.Frames(2);
        Assert.True(Effect(host).Enabled);
        Assert.Equal(0, Effect(host).Rendered);
        Assert.Empty(host.Graphics.Blits);
        Assert.Empty(host.Graphics.Presents);
        Assert.Equal(1, host.Graphics.ViewsRendered);
    }

    [Fact]
    public void An_effect_gets_the_camera_render_target_and_a_screen_sized_destination_and_releases_its_material_when_disabled()
    {
        using var host = EffectHost(withShader: true);
        host.Frame();
        var fx = Effect(host);
        var blit = Assert.Single(host.Graphics.Blits);
        Assert.Equal((1280, 720), (blit.Destination.Width, blit.Destination.Height));
        Assert.NotSame(blit.Source, blit.Destination);
        Assert.Same(blit.Destination, host.Graphics.Presents.Single().Frame);   // the effect's output is shown
        var material = fx.Used!;
        Assert.True(material.Hidden);

        fx.Enabled = false;
        Assert.True(material.Released);
        Assert.False(fx.HasMaterial);
        host.Frame();
        Assert.Empty(host.Graphics.Blits);
    }

    [Fact]
    public void The_render_targets_a_camera_renders_into_for_its_effects_are_released_with_its_scene()
    {
        using var host = EffectHost(withShader: true);
        host.Frame();
        Assert.Equal(2, host.Graphics.RenderTexturesAlive);
        for (int i = 0; i < 3; i++)
        {
            host.Game.Scenes.Request("main");
            host.Frames(2);
        }
        Assert.Equal(2, host.Graphics.RenderTexturesAlive);
        host.Dispose();
        Assert.Equal(0, host.Graphics.RenderTexturesAlive);
    }

    [Theory]
    // world point, expected screen x, y (pixels from the bottom-left) and distance in front
    [InlineData(0f, 0f, -10f, 640f, 360f, 10f)]
    [InlineData(0f, 5.773503f, -10f, 640f, 720f, 10f)]         // tan 30 x 10: the top edge of a 60 degree view
    [InlineData(-10.264005f, 0f, -10f, 0f, 360f, 10f)]         // the left edge, 16:9
    [InlineData(0f, 0f, 4f, float.NaN, float.NaN, -4f)]         // behind the camera
    public void World_points_project_to_screen_pixels_from_the_bottom_left(float x, float y, float z, float sx, float sy, float depth)
    {
        Camera cam = null!;
        using var host = TestScenes.Host(g => cam = g.Scenes.CreateObject("Cam").AddComponent<Camera>());
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(depth, p.Z, 3);
        if (float.IsNaN(sx)) return;
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);

        // The same view from a camera moved and turned: only the relative placement counts.
        cam.Transform.Position = new Vector3(100, 0, 0);
        cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0);    // now looking along -X
        var turned = cam.WorldToScreenPoint(new Vector3(100 + z, y, -x));
        Assert.Equal((sx, sy, depth), (MathF.Round(turned.X, 1), MathF.Round(turned.Y, 1), MathF.Round(turned.Z, 3)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 645f, 365f, true)]
    [InlineData(0.5f, 0.5f, 660f, 365f, false)]     // the right edge is outside
    [InlineData(0f, 1f, 5f, 715f, true)]            // anchored to the top-left corner, measured upward
    [InlineData(0f, 1f, 5f, 725f, false)]
    public void A_screen_texture_is_hit_inside_its_rectangle_from_its_anchor(float ax, float ay, float px, float py, bool hit)
    {
        ScreenTexture tex = null!;
        using var host = TestScenes.Host(g => tex = g.Scenes.CreateObject("T").AddComponent<ScreenTexture>());
        tex.anchor = new Vector2(ax, ay);
        tex.pixelInset = ay == 1 ? new RectF(0, -20, 20, 20) : new RectF(0, 0, 20, 20);
        Assert.Equal(hit, tex.HitTest(new Vector2(px, py)));
        tex.Enabled = false;
        Assert.False(tex.HitTest(new Vector2(px, py)));
    }
}
