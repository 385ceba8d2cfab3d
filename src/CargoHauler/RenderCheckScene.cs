using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler;

/// <summary>
/// A scene built in code that uses every drawing path of the renderer at once: lit and see-through meshes with
/// and without textures, fog, two camera effects through render textures (an accumulating trail blended with
/// alpha, and a tint switched by a global keyword with a material and a global vector), rounded fills, a texture
/// turned about a pivot, text at several sizes, screen textures, screen labels and a text standing in the world.
/// The smoke test reads known pixels of it.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "render-check";
    public const string WarmKeyword = "RENDER_CHECK_WARM";
    /// <summary>The sky colour after the tint: white times (1, 0.8, 0.6).</summary>
    public static readonly Color TintedSky = new(1f, 0.8f, 0.6f);

    public static CodeSceneSource Source() => new CodeSceneSource().Add(Name, Build);

    static void Build(Engine.Game game)
    {
        var s = game.Scenes;
        var cam = s.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 4, 10);
        cam.Transform.EulerAngles = new Vector3(-15, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.background = Color.White;
        camera.skyTop = Color.White;     // a white sky all over, so its tinted colour is known everywhere
        camera.fogColor = Color.White;
        camera.fogDensity = 0.02f;
        var trail = cam.AddComponent<TrailEffect>();
        trail.shader = new Shader("render-check-trail", TrailEffect.Source);
        var tint = cam.AddComponent<TintEffect>();
        tint.shader = new Shader("render-check-tint", TintEffect.Source);
        game.ShaderGlobals.EnableKeyword(WarmKeyword);
        game.ShaderGlobals.SetGlobalVector("_Strength", new Vector4(1, 0, 0, 0));

        var sun = s.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-50, 30, 0);
        sun.AddComponent<Light>();

        var crate = game.Textures.Load("DemoCrate");
        Mesh("Ground", "box", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), new Color(0.45f, 0.6f, 0.4f), null);
        Mesh("Crate", "box", new Vector3(-3, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f), Color.White, crate);
        Mesh("Drum", "cylinder", new Vector3(0, 0.75f, -1), new Vector3(1.2f, 1.5f, 1.2f), new Color(0.2f, 0.4f, 0.85f), null);
        Mesh("Ghost", "box", new Vector3(3, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.2f, 0.2f, 0.5f), null);
        var ball = Mesh("Ball", "sphere", new Vector3(0, 2.5f, 2), Vector3.One, new Color(1f, 0.75f, 0.1f), null);
        ball.AddComponent<Swing>();

        var sign = s.CreateObject("Sign");
        sign.Transform.Position = new Vector3(0, 3.2f, -1);
        sign.AddComponent<WorldText>().text = "WORLD TEXT";

        var badge = s.CreateObject("Badge").AddComponent<ScreenTexture>();
        badge.texture = game.Textures.Load("DemoBadge");
        badge.anchor = new Vector2(0, 0);
        badge.pixelInset = new RectF(16, 16, 192, 72);
        var label = s.CreateObject("Label").AddComponent<ScreenLabel>();
        label.text = "Screen label";
        label.position = new Vector2(0.5f, 0.06f);
        label.alignment = TextAnchor.LowerCenter;

        s.CreateObject("Panel").AddComponent<CheckPanel>();
        s.CreateObject("Text Sizes").AddComponent<TextSizes>();
        s.CreateObject("Sound").AddComponent<SoundCheck>();

        SceneObject Mesh(string name, string shape, Vector3 at, Vector3 size, Color color, PixelTexture? texture)
        {
            var o = s.CreateObject(name);
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = shape; r.size = size; r.color = color; r.texture = texture;
            return o;
        }
    }

    /// <summary>Keeps most of the previous image and adds a little of the new one: moving things leave a trail.</summary>
    public sealed class TrailEffect : CameraEffect
    {
        public const string Source = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform float _Keep;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0 - _Keep); }
            """;

        public float keep = 0.7f;
        RenderTexture? _history;

        protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
        {
            var device = Game.GraphicsDevice;
            if (_history is null || _history.Width != source.Width || _history.Height != source.Height)
            {
                if (_history != null) device.ReleaseRenderTexture(_history);
                _history = device.CreateRenderTexture(source.Width, source.Height, false);
                device.Copy(source, _history);
            }
            Material.Blend = BlendMode.Alpha;
            Material.SetFloat("_Keep", keep);
            device.Blit(source, _history, Material, Game.ShaderGlobals);
            device.Copy(_history, destination);
        }

        protected override void OnDestroyed()
        {
            if (_history != null) Game.GraphicsDevice.ReleaseRenderTexture(_history);
            _history = null;
        }
    }

    /// <summary>Multiplies the image by a colour while the warm keyword is on.</summary>
    public sealed class TintEffect : CameraEffect
    {
        public const string Source = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform vec4 _MainTexSize;
            uniform vec4 _Tint;
            uniform vec4 _Strength;
            uniform int RENDER_CHECK_WARM;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(_MainTex, fragTexCoord + 0.0 * _MainTexSize.zw);
                if (RENDER_CHECK_WARM == 1) c.rgb *= mix(vec3(1.0), _Tint.rgb, _Strength.x);
                finalColor = vec4(c.rgb, 1.0);
            }
            """;

        protected override void OnCameraRendered(RenderTexture source, RenderTexture destination)
        {
            Material.SetVector("_Tint", new Vector4(TintedSky.R, TintedSky.G, TintedSky.B, 1));
            Game.Blit(source, destination, Material);
        }
    }

    /// <summary>Swings its object from side to side, so the trail has something to show.</summary>
    public sealed class Swing : Component
    {
        protected override void OnFrame()
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(MathF.Sin((float)Game.Time.Time * 3f) * 3f, p.Y, p.Z);
        }
    }

    /// <summary>A looping tone whose pitch and volume follow time, and a click every half second over it.</summary>
    public sealed class SoundCheck : Component
    {
        IAudioVoice? _hum;
        SoundClip? _click;
        double _nextClick;

        protected override void OnSceneStart()
        {
            const int rate = 22050;
            var hum = new float[rate / 10];
            for (int i = 0; i < hum.Length; i++) hum[i] = 0.2f * MathF.Sin(i * MathF.Tau * 110f / rate);
            var click = new float[rate / 20];
            for (int i = 0; i < click.Length; i++) click[i] = 0.5f * MathF.Sin(i * MathF.Tau * 880f / rate) * (1f - i / (float)click.Length);
            _hum = Game.Audio.Loop(new SoundClip("hum", rate, hum));
            _click = new SoundClip("click", rate, click);
        }

        protected override void OnFrame()
        {
            float t = (float)Game.Time.Time;
            if (_hum != null) { _hum.Pitch = 1f + 0.5f * MathF.Sin(t); _hum.Volume = 0.5f; }
            if (_click != null && Game.Time.Time >= _nextClick)
            {
                Game.Audio.Play(_click, 0.8f, 1f + (float)(_nextClick % 1.0));
                _nextClick += 0.5;
            }
        }

        protected override void OnDestroyed() => _hum?.Dispose();
    }

    /// <summary>The same words at the smallest to the largest sizes the game's layouts give text, with Turkish and
    /// Cyrillic letters, on a dark strip at the top left.</summary>
    public sealed class TextSizes : Component
    {
        public const float Left = 16, Top = 56, Width = 860;
        public static readonly int[] Sizes = [12, 16, 24, 40, 80];
        public const string Sample = "Drive yard · Görev · ЯЗЫК";

        readonly GuiStyle _strip = new() { background = new Color(0.08f, 0.09f, 0.11f, 0.85f), cornerRadius = 8 };
        readonly GuiStyle[] _styles = new GuiStyle[Sizes.Length];
        float _height;

        protected override void OnCreated()
        {
            for (int i = 0; i < Sizes.Length; i++) _styles[i] = new GuiStyle { fontSize = Sizes[i], padding = 0, wordWrap = false };
            _height = 8;
            foreach (int size in Sizes) _height += size * 1.25f + 4;
        }

        protected override void OnGui()
        {
            var g = Game.Gui;
            g.Box(new RectF(Left, Top, Width, _height), "", _strip);
            float y = Top + 8;
            for (int i = 0; i < Sizes.Length; i++)
            {
                // At the largest size the strip has room for one word of each language.
                g.Label(new RectF(Left + 12, y, Width - 24, Sizes[i] * 1.25f), i == Sizes.Length - 1 ? "Drive · Görev · ЯЗЫК" : Sample, _styles[i]);
                y += Sizes[i] * 1.25f + 4;
            }
        }
    }

    /// <summary>GUI fills of several radii, a texture turned about its centre, a button and text sizes.</summary>
    public sealed class CheckPanel : Component
    {
        public const float PanelX = 900, PanelY = 120, PanelW = 340, PanelH = 420;
        public static readonly Color PanelColor = new(0.1f, 0.3f, 0.6f, 1f);

        readonly GuiStyle _panel = new() { background = PanelColor, cornerRadius = 24 };
        readonly GuiStyle _title = new() { fontSize = 28 }, _small = new() { fontSize = 12 }, _body = new() { fontSize = 18 };
        readonly GuiStyle[] _swatches = new GuiStyle[4];

        protected override void OnCreated()
        {
            for (int i = 0; i < 4; i++) _swatches[i] = new GuiStyle { background = new Color(1f, 0.6f + i * 0.1f, 0.1f), cornerRadius = i * 10 };
        }

        protected override void OnGui()
        {
            var g = Game.Gui;
            g.Box(new RectF(PanelX, PanelY, PanelW, PanelH), "", _panel);
            g.Label(new RectF(PanelX + 20, PanelY + 16, 300, 40), "Rounded panel", _title);
            g.Label(new RectF(PanelX + 20, PanelY + 56, 300, 30), "small text 12px", _small);
            g.Label(new RectF(PanelX + 20, PanelY + 76, 300, 30), "Body text 18px: 0123456789", _body);
            g.Button(new RectF(PanelX + 20, PanelY + 110, 140, 48), "BUTTON");
            for (int i = 0; i < 4; i++) g.Box(new RectF(PanelX + 20 + i * 78, PanelY + 180, 64, 64), "", _swatches[i]);
            var badge = Game.Textures.Load("DemoBadge");
            var saved = g.Matrix;
            var pivot = new Vector2(PanelX + PanelW / 2, PanelY + 330);
            g.RotateAroundPivot(25f, pivot);
            g.Color = new Color(1, 1, 1, 0.85f);
            g.DrawTexture(new RectF(pivot.X - 128, pivot.Y - 48, 256, 96), badge);
            g.Color = Color.White;
            g.Matrix = saved;
        }
    }
}
