using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Look;

namespace CargoHauler.Game.Tests.Look;

/// <summary>The edge motion blur's speed factor, shader inputs and accumulation texture; the effects following the
/// quality level, also when it changes during play; effects that cannot run; headless, one physics step per frame.</summary>
public sealed class EffectsTests
{
    const float Step = 0.01f;
    /// <summary>A start from which the first physics step, measured from the origin, runs at 35 along the view: the
    /// blur is at work (factor 0.5) from the first frame.</summary>
    static readonly Vector3 Ahead = new(0, 0, -35f * Step);

    /// <summary>A camera with the edge blur; with <c>all</c> also the glow, colour grade and reflections, an effect
    /// controller naming all four and the quality switch.</summary>
    sealed class Rig : IDisposable
    {
        public required HeadlessHost Host { get; init; }
        public required MotionBlurEdge Blur { get; init; }
        public ScreenGlow? Glow { get; init; }
        public ColorGrade? Grade { get; init; }
        public SurfaceReflections? Reflections { get; init; }
        public EffectController? Controller { get; init; }
        public RecordingGraphics Graphics => Host.Graphics;
        public Transform Camera => Blur.Transform;

        public static Rig Make(Vector3 start = default, Vector3 euler = default, Action<MotionBlurEdge>? blur = null,
            bool all = false, int quality = 3, bool blurShader = true, Action<RecordingGraphics>? device = null)
        {
            MotionBlurEdge b = null!;
            ScreenGlow? glow = null;
            ColorGrade? grade = null;
            SurfaceReflections? reflections = null;
            EffectController? controller = null;
            var host = new HeadlessHost(new CodeSceneSource().Add("fx", g =>
            {
                var cam = g.Scenes.CreateObject("Cam");
                cam.Transform.Position = start;
                cam.Transform.EulerAngles = euler;
                cam.AddComponent<Camera>();
                b = cam.AddComponent<MotionBlurEdge>();
                b.shader = blurShader ? g.Shaders.Find(EffectShaders.MotionBlurEdgeName) : null;
                blur?.Invoke(b);
                if (!all) return;
                var patch = g.Scenes.CreateObject("Wet Patch");
                patch.AddComponent<MeshRenderer>().size = new Vector3(10, 0.02f, 30);
                reflections = cam.AddComponent<SurfaceReflections>();
                reflections.surfaces = [patch];
                glow = cam.AddComponent<ScreenGlow>();
                glow.shader = g.Shaders.Find(EffectShaders.GlowName);
                grade = cam.AddComponent<ColorGrade>();
                grade.shader = g.Shaders.Find(EffectShaders.ColorGradeName);
                var fx = g.Scenes.CreateObject("Effects");
                controller = fx.AddComponent<EffectController>();
                controller.generate2dReflection = reflections;
                controller.glowEffect = glow;
                controller.motionBlur = b;
                controller.colorCorrection = grade;
                fx.AddComponent<QualityLevelSwitch>();
            }), configure: GameSetup.Configure) { FrameTime = Step };
            device?.Invoke(host.Graphics);
            host.Game.Quality.Level = quality;
            host.Start("fx");
            return new Rig { Host = host, Blur = b, Glow = glow, Grade = grade, Reflections = reflections, Controller = controller };
        }

        /// <summary>Moves the camera by a velocity for one physics step, then runs that frame.</summary>
        public void Move(Vector3 velocity)
        {
            Camera.Position += velocity * Step;
            Host.Frame();
        }

        /// <summary>The blur's draw through its material in the last frame.</summary>
        public Material BlurMaterial =>
            Graphics.Blits.Single(x => x.Material?.Shader.Name == EffectShaders.MotionBlurEdgeName).Material!;

        public Vector4 Global(string name) => Host.Game.ShaderGlobals.GetGlobalVector(name);
        public bool Keyword(string name) => Host.Game.ShaderGlobals.IsKeywordEnabled(name);

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, Vector3, Vector3, float, float> Movements => new()
    {
        // what, camera Euler angles, velocity in world units per second, speed measured, speed factor
        { "standing still", Vector3.Zero, Vector3.Zero, 0f, 0f },
        { "35 forward", Vector3.Zero, new(0, 0, -35), 35f, 0.5f },
        { "60 forward", Vector3.Zero, new(0, 0, -60), 60f, 1f },
        { "100 forward", Vector3.Zero, new(0, 0, -100), 100f, 1f },
        { "10 forward, the lowest", Vector3.Zero, new(0, 0, -10), 10f, 0f },
        { "sideways", Vector3.Zero, new(35, 0, 0), 0f, 0f },
        { "up", Vector3.Zero, new(0, 35, 0), 0f, 0f },
        { "35 backward", Vector3.Zero, new(0, 0, 35), 35f, 0.5f },
        // Turned and tilted: only the part along the view counts.
        { "turned, along the view and across", new(-20, 90, 0), AlongAndAcross(new(-20, 90, 0), 35f, 20f), 35f, 0.5f },
    };

    static Vector3 AlongAndAcross(Vector3 euler, float along, float across)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEuler(euler));
        return forward * along + Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY)) * across;
    }

    [Theory, MemberData(nameof(Movements))]
    public void The_speed_along_the_view_gives_the_factor_and_the_weight_of_the_new_image(string what, Vector3 euler, Vector3 velocity,
        float speed, float factor)
    {
        using var rig = Rig.Make(euler: euler);
        rig.Host.Frame();                       // from the origin, where it stands: 0
        rig.Move(velocity);
        Assert.True(MathF.Abs(rig.Blur.Speed - speed) < 0.01f, $"{what}: speed {rig.Blur.Speed}");
        Assert.True(MathF.Abs(rig.Blur.SpeedFactor - factor) < 1e-3f, $"{what}: factor {rig.Blur.SpeedFactor}");
        // Without any blur the image goes on untouched: nothing is drawn for it.
        if (factor > 0) Assert.Equal(1f - 0.8f * factor, rig.BlurMaterial.GetFloat("_AccumOrig"), 3);
        else Assert.Empty(rig.Graphics.Blits);
        Assert.Equal(rig.Camera.Position, rig.Blur.LastPos);
    }

    [Theory]
    // start, Euler angles, speed of the first step (its distance from the origin along the view over the step)
    [InlineData(3f, 4f, -12f, 0f, 0f, 1200f)]
    [InlineData(3f, 4f, -12f, 0f, -90f, 300f)]     // looking along +x
    [InlineData(0.05f, 0f, 0f, 0f, -90f, 5f)]      // close by: slow, factor 0
    public void The_first_physics_step_measures_from_the_origin(float x, float y, float z, float pitch, float yaw, float speed)
    {
        using var rig = Rig.Make(new Vector3(x, y, z), new Vector3(pitch, yaw, 0));
        rig.Host.Frame();
        Assert.Equal(speed, rig.Blur.Speed, 1);
        Assert.Equal(MathUtil.Clamp01((speed - 10f) / 50f), rig.Blur.SpeedFactor, 4);
        Assert.Equal(new Vector3(x, y, z), rig.Blur.LastPos);
    }

    [Theory]
    // minSpeed, maxSpeed set; speed driven; minSpeed and maxSpeed after the step; factor
    [InlineData(80f, 60f, 35f, 60f, 60f, 0f)]     // min above max is lowered to it: no factor at any speed
    [InlineData(80f, 60f, 100f, 60f, 60f, 0f)]
    [InlineData(-5f, 60f, 30f, 0f, 60f, 0.5f)]    // min below 0
    [InlineData(10f, -5f, 100f, 0f, 0f, 0f)]      // max below 0 is raised to 0, min follows
    [InlineData(20f, 20f, 25f, 20f, 20f, 0f)]     // equal: 0 rather than a division by zero
    public void Speeds_are_held_in_their_bounds(float min, float max, float speed, float minAfter, float maxAfter, float factor)
    {
        using var rig = Rig.Make(blur: b => { b.minSpeed = min; b.maxSpeed = max; });
        rig.Host.Frame();
        rig.Move(new Vector3(0, 0, -speed));
        Assert.Equal((minAfter, maxAfter), (rig.Blur.minSpeed, rig.Blur.maxSpeed));
        Assert.Equal(factor, rig.Blur.SpeedFactor, 4);
    }

    [Theory]
    // offsets, radii set; _CenterPos expected (the radii in pixels: r0 = start x 360, r1 = end x 360)
    [InlineData(0f, 0f, 0.2f, 0.5f, 640f, 360f, 1f / 108f, 72f / 108f)]
    [InlineData(0.25f, -0.1f, 0.3f, 0.8f, 960f, 288f, 1f / 180f, 108f / 180f)]
    [InlineData(0f, 0f, 0f, 20f, 640f, 360f, 1f / 3596.4f, 3.6f / 3596.4f)]   // held at 0.01 and 10
    public void The_shader_inputs_give_the_centre_in_pixels_and_the_distance_between_the_radii(float ox, float oy, float start, float end,
        float cx, float cy, float z, float w)
    {
        using var rig = Rig.Make(Ahead, blur: b => { b.centerOffsetX = ox; b.centerOffsetY = oy; b.startRadius = start; b.endRadius = end; b.transitionCurve = 2.5f; });
        rig.Host.Frame();
        var m = rig.BlurMaterial;
        var centre = m.GetVector("_CenterPos");
        Assert.Equal(cx, centre.X, 3);
        Assert.Equal(cy, centre.Y, 3);
        Assert.Equal(z, centre.Z, 6);
        Assert.Equal(w, centre.W, 5);
        Assert.Equal(new Vector4(1280, 720, 0, 0), rig.Global("_WindowsCorrection"));
        Assert.Equal(2.5f, m.GetFloat("_TransitionCurve"));
        Assert.Equal(BlendMode.Alpha, m.Blend);
        Assert.True(m.Hidden);
        // The clamps last.
        Assert.Equal((Math.Clamp(start, 0.01f, 10f), Math.Clamp(end, 0.01f, 10f)), (rig.Blur.startRadius, rig.Blur.endRadius));
    }

    [Fact]
    public void Equal_radii_give_infinite_distance_terms_and_the_debug_view_swaps_the_keyword_pair()
    {
        using var rig = Rig.Make(Ahead, blur: b => { b.startRadius = 0.4f; b.endRadius = 0.4f; });
        rig.Host.Frame();
        var centre = rig.BlurMaterial.GetVector("_CenterPos");
        Assert.True(float.IsPositiveInfinity(centre.Z) && float.IsPositiveInfinity(centre.W));
        Assert.True(rig.Keyword(MotionBlurEdge.NormalKeyword));
        Assert.False(rig.Keyword(MotionBlurEdge.DebugKeyword));

        rig.Blur.debugView = true;
        rig.Host.Frame();
        Assert.True(rig.Keyword(MotionBlurEdge.DebugKeyword));
        Assert.False(rig.Keyword(MotionBlurEdge.NormalKeyword));
        rig.Blur.debugView = false;
        rig.Host.Frame();
        Assert.Equal([MotionBlurEdge.NormalKeyword], rig.Host.Game.ShaderGlobals.EnabledKeywords);
    }

    [Fact]
    public void The_accumulation_starts_from_the_first_image_lasts_and_is_rebuilt_on_a_new_size()
    {
        using var rig = Rig.Make(Ahead);
        var g = rig.Graphics;
        rig.Host.Frame();
        var accum = rig.Blur.AccumTexture!;
        Assert.Equal((1280, 720, false), (accum.Width, accum.Height, accum.HasDepth));
        // Copy the image in, draw it through the material onto that, show the accumulation.
        var (source, destination) = (g.Blits[1].Source, g.Blits[2].Destination);
        Assert.Equal([(source, accum, false), (source, accum, true), (accum, destination, false)],
            g.Blits.Select(b => (b.Source, (Texture)b.Destination, b.Material != null)));
        int alive = g.RenderTexturesAlive;

        rig.Move(new Vector3(0, 0, -35));
        Assert.Same(accum, rig.Blur.AccumTexture);
        Assert.Equal([true, false], g.Blits.Select(b => b.Material != null));

        rig.Host.Backend.HeadlessScreen.Width = 800;
        rig.Host.Backend.HeadlessScreen.Height = 600;
        rig.Move(new Vector3(0, 0, -35));
        var rebuilt = rig.Blur.AccumTexture!;
        Assert.NotSame(accum, rebuilt);
        Assert.Equal((800, 600), (rebuilt.Width, rebuilt.Height));
        Assert.Equal([(rebuilt, false), (rebuilt, true), (g.Blits[2].Destination, false)],
            g.Blits.Select(b => ((Texture)b.Destination, b.Material != null)));
        Assert.Equal(new Vector4(800, 600, 0, 0), rig.Global("_WindowsCorrection"));
        Assert.Equal(alive, g.RenderTexturesAlive);     // the old ones went
    }

    [Fact]
    public void Still_the_image_passes_on_untouched_and_the_blur_starts_again_from_the_new_image()
    {
        using var rig = Rig.Make(Ahead);
        var g = rig.Graphics;
        rig.Host.Frame();
        var accum = rig.Blur.AccumTexture!;
        rig.Host.Frame();                                   // standing: factor 0
        Assert.Empty(g.Blits);
        Assert.Same(g.Views.Single().Target, g.Presents.Single().Frame);   // the camera's own image is shown
        Assert.Same(accum, rig.Blur.AccumTexture);          // kept for when the blur comes back

        rig.Move(new Vector3(0, 0, -35));
        var texture = g.Views.Single().Target!;
        Assert.Equal([(texture, accum, false), (texture, accum, true)],
            g.Blits.Take(2).Select(b => (b.Source, (Texture)b.Destination, b.Material != null)));
    }

    [Fact]
    public void Paused_no_physics_steps_run_and_the_blur_keeps_blending_with_its_last_factor()
    {
        using var rig = Rig.Make();
        rig.Host.Frame();
        rig.Move(new Vector3(0, 0, -35));
        rig.Host.Game.Time.TimeScale = 0f;
        rig.Move(new Vector3(0, 0, -100));
        rig.Host.Frame();
        Assert.Equal(0.5f, rig.Blur.SpeedFactor, 3);
        Assert.Equal(0.6f, rig.BlurMaterial.GetFloat("_AccumOrig"), 3);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void The_quality_level_switches_all_four_effects_every_frame(int level, bool on)
    {
        using var rig = Rig.Make(all: true, quality: level);
        Component[] effects = [rig.Reflections!, rig.Glow!, rig.Blur, rig.Grade!];
        rig.Host.Frame();
        Assert.All(effects, e => Assert.Equal(on, e.Enabled));
        // Whatever else switches them is overruled within a frame.
        foreach (var e in effects) e.Enabled = !on;
        rig.Host.Frame();
        Assert.All(effects, e => Assert.Equal(on, e.Enabled));
        // The glow's three small draws and the grade, which lays the glow on; the blur has nothing to do standing still.
        Assert.Equal(on ? 4 : 0, rig.Graphics.Blits.Count(b => b.Material != null));
        Assert.Equal(on ? 1 + 16 : 1, rig.Graphics.MeshesDrawn);    // the patch, and the reflections' strips over it
    }

    [Fact]
    public void A_controller_switches_only_the_effects_it_names()
    {
        using var rig = Rig.Make(all: true, quality: 2);
        rig.Controller!.generate2dReflection = null;
        rig.Controller.glowEffect = null;
        rig.Controller.colorCorrection = null;
        rig.Host.Frame();
        Assert.False(rig.Blur.Enabled);
        Assert.True(rig.Glow!.Enabled && rig.Grade!.Enabled && rig.Reflections!.Enabled);
    }

    [Fact]
    public void F2_steps_through_the_levels_during_play_shows_the_level_for_a_moment_and_the_effects_follow()
    {
        using var rig = Rig.Make(all: true, quality: 2);
        var host = rig.Host;
        host.Frame();
        Assert.False(rig.Glow!.Enabled);
        Assert.DoesNotContain(rig.Graphics.Texts, t => t.StartsWith("Quality", StringComparison.Ordinal));

        host.Input.Tap(Key.F2);
        host.Frame();
        Assert.Equal(3, host.Game.Quality.Level);
        Assert.Contains("Quality: High (4/6)", rig.Graphics.Texts);
        Assert.Equal(3, host.Game.Telemetry.Number("quality"));
        host.Frame();
        Assert.True(rig.Glow.Enabled && rig.Blur.Enabled);

        // After the highest level comes Auto, which starts from the highest, then the lowest level again.
        host.Input.Tap(Key.F2);
        host.Frame();
        host.Input.Tap(Key.F2);
        host.Frames(2);
        Assert.True(host.Game.Quality.Auto);
        Assert.Contains("Quality: Auto, Ultra (6/6)", rig.Graphics.Texts);
        Assert.Equal((4, 1), (host.Game.Telemetry.Number("quality"), host.Game.Telemetry.Number("quality.auto")));
        host.Input.Tap(Key.F2);
        host.Frames(2);
        Assert.False(host.Game.Quality.Auto);
        Assert.Equal(0, host.Game.Quality.Level);
        Assert.Contains("Quality: Lowest (1/6)", rig.Graphics.Texts);
        Assert.False(rig.Glow.Enabled || rig.Blur.Enabled);
        Assert.Null(rig.Blur.AccumTexture);

        host.RunFor(1.6f);
        Assert.DoesNotContain(rig.Graphics.Texts, t => t.StartsWith("Quality", StringComparison.Ordinal));
    }

    [Theory]
    // device runs effects, a shader at start, it compiles
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void A_blur_found_unusable_at_start_stays_so_switched_on_and_passes_the_image_on(bool effects, bool shader, bool compiles)
    {
        using var rig = Rig.Make(all: true, blurShader: shader, device: d => { d.SupportsCameraEffects = effects; d.ShaderCompiles = compiles; });
        // Only the blur on the camera, so what is drawn is its doing.
        rig.Glow!.shader = null;
        rig.Grade!.shader = null;
        rig.Host.Frames(2);
        Assert.True(rig.Blur.Enabled);          // the controller's to say
        Assert.False(rig.Blur.Usable);
        // A shader set later does not change the verdict.
        rig.Blur.shader = new Shader("late", "");
        rig.Graphics.ShaderCompiles = true;
        rig.Move(new Vector3(0, 0, -60));
        Assert.Null(rig.Blur.AccumTexture);
        Assert.All(rig.Graphics.Blits, b => Assert.Null(b.Material));
        if (effects)
        {
            // Copied through: the camera's image is what is shown, never an empty one.
            Assert.Equal(3, rig.Graphics.Blits.Count);
            Assert.Same(rig.Graphics.Blits[^1].Destination, rig.Graphics.Presents.Single().Frame);
        }
        else Assert.Empty(rig.Graphics.Blits);
    }

    [Fact]
    public void The_glow_works_on_quarter_size_render_targets_that_follow_the_screen_and_go_when_it_is_disabled()
    {
        using var rig = Rig.Make(all: true);
        var g = rig.Graphics;
        rig.Host.Frame();
        // Bright parts into the small texture, blurred there across and down; the grade lays it over the image.
        var glowDraws = g.Blits.SkipWhile(b => b.Material?.Shader.Name != EffectShaders.GlowBrightName).ToList();
        Assert.Equal([EffectShaders.GlowBrightName, EffectShaders.GlowBlurName, EffectShaders.GlowBlurName, EffectShaders.ColorGradeName],
            glowDraws.Select(b => b.Material?.Shader.Name));
        Assert.All(glowDraws.Take(3), b => Assert.Equal((320, 180), (b.Destination.Width, b.Destination.Height)));
        var grade = glowDraws[3].Material!;
        Assert.Same(glowDraws[2].Destination, grade.GetTexture("_GlowTex"));
        Assert.Equal(rig.Glow!.intensity, grade.GetFloat("_GlowIntensity"));
        int alive = g.RenderTexturesAlive;
        rig.Host.Backend.HeadlessScreen.Width = 1920;
        rig.Host.Backend.HeadlessScreen.Height = 1080;
        rig.Host.Frame();
        Assert.Contains(g.Blits, b => b.Destination is { Width: 480, Height: 270 });
        Assert.Equal(alive, g.RenderTexturesAlive);
        rig.Glow.Enabled = false;
        Assert.Equal(alive - 2, g.RenderTexturesAlive);
    }

    [Fact]
    public void Without_a_grade_after_it_the_glow_lays_itself_over_a_copy_of_the_image()
    {
        using var rig = Rig.Make(all: true);
        rig.Controller!.colorCorrection = null;
        rig.Grade!.Enabled = false;
        rig.Host.Frame();
        var glowDraws = rig.Graphics.Blits.SkipWhile(b => b.Material?.Shader.Name != EffectShaders.GlowBrightName).ToList();
        Assert.Equal([EffectShaders.GlowBrightName, EffectShaders.GlowBlurName, EffectShaders.GlowBlurName, null, EffectShaders.GlowName],
            glowDraws.Select(b => b.Material?.Shader.Name));
        Assert.Same(glowDraws[3].Destination, glowDraws[4].Destination);
        Assert.Equal(BlendMode.Alpha, glowDraws[4].Material!.Blend);
    }
}
