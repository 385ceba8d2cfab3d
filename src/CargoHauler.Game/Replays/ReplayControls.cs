using System.Globalization;
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Aids;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// What the watcher of a replay has in hand: the view (the chase camera, the cab, straight down, or a free camera
/// turned round the truck by dragging the mouse), the speed (x0.25, x1, x4), pause, a timeline to jump along, and
/// the way back. The level's own driving controls, pause button and result panel stay hidden: the run drives itself.
/// Every control is a button on the bar at the bottom, a key and (but the timeline and the free view) a gamepad
/// button; F1 lists the keys. Like a level, a replay pauses when the window loses the focus.
/// </summary>
public sealed class ReplayControls : Component
{
    public ReplayPlayer player = null!;
    public LevelManager level = null!;
    public CarController car = null!;

    /// <summary>The speeds on offer, slowest first.</summary>
    public static readonly float[] Speeds = [0.25f, 1f, 4f];
    static readonly string[] SpeedNames = ["x0.25", "x1", "x4"];
    static readonly string[] CameraNames = ["CHASE", "CAB", "TOP", "ORBIT"];
    /// <summary>How far the arrow keys jump, in seconds of the run.</summary>
    public const float JumpSeconds = 5f;
    public const string Title = "REPLAY";
    public const string BackText = "BACK";
    public const string PlayingKey = "replay.playing", StepKey = "replay.step", CameraKey = "replay.camera", SpeedKey = "replay.speed", PausedKey = "replay.paused";

    static readonly (string Keys, string Action)[] HelpLines =
    [
        ("C, 1 - 4", "next view; chase, cab, top, orbit"),
        ("V", "view from above"),
        ("Mouse drag", "turn the orbit view (Page Up / Down: nearer, farther)"),
        ("Space", "pause / play"),
        ("Up / Down", "faster / slower (x0.25, x1, x4)"),
        ("Left / Right", "5 s back / ahead"),
        ("Home", "back to the start"),
        ("Escape", "leave the replay"),
        ("Gamepad", "Y view, X above, A pause, shoulders speed, d-pad jumps, B leave"),
        ("F1", "close this help"),
    ];

    ReplayPlayback _playback = null!;
    SceneObject? _main;
    ChaseCamera? _chase;
    Camera? _cab;
    ReplayCamera _applied = (ReplayCamera)(-1);
    // The orbit view: turned round the truck, degrees, and metres from it.
    float _yaw, _pitch = 25f, _distance = 22f;
    Vector2 _lastDrag;
    bool _orbitDragging;
    // The timeline: while it is dragged, where it would go (0 to 1), and where it lies on the screen.
    bool _scrubbing;
    float _scrubAt;
    RectF _track;
    bool _help;
    bool _focused = true;
    GuiStyle _button = null!, _played = null!, _label = null!, _small = null!, _keys = null!, _text = null!;
    string _title = "";
    string? _endLine;
    int _shownSecond = -1, _shownTotal = -1;
    string _timeText = "";

    ReplayCamera Mode
    {
        get => _playback.Camera;
        set => _playback.Camera = value;
    }

    protected override void OnSceneStart()
    {
        _playback = ReplayPlayback.Of(Game);
        var main = Camera.Main(Game);
        _main = main?.Object;
        _chase = _main?.GetComponent<ChaseCamera>();
        _cab = Game.Scenes.FindIncludingInactive(AidsSetup.CabCameraName)?.GetComponent<Camera>();
        _button = Game.Gui.Skin.Button.Clone();
        _played = Game.Gui.Skin.Box.Clone();
        _played.background = new Color(0.95f, 0.72f, 0.2f, 0.95f);
        _label = new GuiStyle { alignment = TextAnchor.MiddleCenter, padding = 0 };
        _small = new GuiStyle { alignment = TextAnchor.MiddleRight, padding = 0 };
        _keys = new GuiStyle { alignment = TextAnchor.MiddleLeft, padding = 0, textColor = new Color(1f, 0.8f, 0.3f) };
        _text = new GuiStyle { alignment = TextAnchor.MiddleLeft, padding = 0 };
        _title = $"{Title}  ·  {LevelTitle(player.tape.Scene)}";
        HideLevelControls();
        Game.Telemetry.Set(PlayingKey, 1);
    }

    protected override void OnDestroyed() => Game.Telemetry.Set(PlayingKey, 0);

    static string LevelTitle(string scene) =>
        LevelManager.ParseLevelNumber(LevelManager.LevelId(scene)) is int n ? $"Level {n}" : scene;

    protected override void OnFrame()
    {
        HideLevelControls();
        var input = Game.Input;
        if (input.KeyPressed(Key.Escape) || input.KeyPressed(Key.Backspace) || input.GamepadPressed(GamepadButton.FaceRight))
        {
            _playback.Leave(Game);
            return;
        }
        if (input.KeyPressed(Key.F1)) _help = !_help;
        if (input.KeyPressed(Key.C) || input.GamepadPressed(GamepadButton.FaceUp)) Mode = (ReplayCamera)(((int)Mode + 1) % 4);
        if (input.KeyPressed(Key.V) || input.GamepadPressed(GamepadButton.FaceLeft)) Mode = Mode == ReplayCamera.TopDown ? ReplayCamera.Chase : ReplayCamera.TopDown;
        if (input.KeyPressed(Key.Digit1)) Mode = ReplayCamera.Chase;
        if (input.KeyPressed(Key.Digit2)) Mode = ReplayCamera.Cab;
        if (input.KeyPressed(Key.Digit3)) Mode = ReplayCamera.TopDown;
        if (input.KeyPressed(Key.Digit4)) Mode = ReplayCamera.Orbit;
        if (input.KeyPressed(Key.Space) || input.GamepadPressed(GamepadButton.FaceDown)) TogglePause();
        if (input.KeyPressed(Key.Up) || input.GamepadPressed(GamepadButton.RightShoulder)) ChangeSpeed(+1);
        if (input.KeyPressed(Key.Down) || input.GamepadPressed(GamepadButton.LeftShoulder)) ChangeSpeed(-1);
        int jump = (int)MathF.Round(JumpSeconds / Game.Time.PhysicsStep);
        if (input.KeyPressed(Key.Left) || input.GamepadPressed(GamepadButton.DPadLeft)) player.SeekTo(player.Step - jump);
        if (input.KeyPressed(Key.Right) || input.GamepadPressed(GamepadButton.DPadRight)) player.SeekTo(player.Step + jump);
        // As a level pauses when the window loses the focus, so does a replay.
        bool focused = Game.Window.Focused;
        if (_focused && !focused) _playback.Paused = true;
        _focused = focused;
        if (input.KeyPressed(Key.Home)) player.SeekTo(0);
        if (input.KeyHeld(Key.PageUp)) _distance = MathF.Max(6f, _distance - 20f * Game.Time.UnscaledFrameTime);
        if (input.KeyHeld(Key.PageDown)) _distance = MathF.Min(80f, _distance + 20f * Game.Time.UnscaledFrameTime);
        Drag(input);
        ApplyCamera();
        if (Mode == ReplayCamera.Orbit) Orbit();
        if (player.Ended && _endLine is null) _endLine = EndLine();

        var t = Game.Telemetry;
        t.Set(StepKey, player.Step);
        t.Set(CameraKey, CameraNames[(int)Mode]);
        t.Set(SpeedKey, _playback.Speed);
        t.Set(PausedKey, _playback.Paused ? 1 : 0);
    }

    void TogglePause() => _playback.Paused = !_playback.Paused;

    void ChangeSpeed(int by)
    {
        int i = Array.IndexOf(Speeds, _playback.Speed);
        _playback.Speed = Speeds[Math.Clamp((i < 0 ? 1 : i) + by, 0, Speeds.Length - 1)];
    }

    /// <summary>The level's driving controls, pause button (and with it the pause menu and its keys) and result panel
    /// stay hidden: the clock's tick shows the controls again every second.</summary>
    void HideLevelControls()
    {
        Hide(level.GUIGameControls);
        Hide(level.tpause);
        Hide(level.tcamera);
        Hide(level.GUIResults);
    }

    static void Hide(SceneObject? o)
    {
        if (o is { ActiveSelf: true }) o.SetActive(false);
    }

    /// <summary>The mouse on the world (not on the bar): in the orbit view it turns the camera round the truck; on
    /// the timeline it picks where to jump, which happens when it is let go.</summary>
    void Drag(Input input)
    {
        // The mouse alone (finger 0), not a finger of another touch source.
        if (input.TouchCount == 0 || input.GetTouch(0) is not { FingerId: 0 } touch)
        {
            _orbitDragging = false;
            return;
        }
        var at = input.ToGui(touch.Position);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (_track.Width > 0 && Grown(_track, 8f).Contains(at))
                {
                    _scrubbing = true;
                    _scrubAt = Fraction(at.X);
                }
                else if (at.Y < Game.Screen.Height - BarHeight())
                {
                    _orbitDragging = true;
                    _lastDrag = at;
                }
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_scrubbing) _scrubAt = Fraction(at.X);
                else if (_orbitDragging && Mode == ReplayCamera.Orbit)
                {
                    var d = at - _lastDrag;
                    _yaw -= d.X * 0.3f;
                    _pitch = Math.Clamp(_pitch + d.Y * 0.2f, 5f, 85f);
                }
                _lastDrag = at;
                break;
            default:
                if (_scrubbing)
                {
                    _scrubbing = false;
                    player.SeekTo((int)MathF.Round(Fraction(at.X) * player.tape.Steps));
                }
                _orbitDragging = false;
                break;
        }
    }

    float Fraction(float x) => _track.Width > 0 ? Math.Clamp((x - _track.X) / _track.Width, 0f, 1f) : 0f;

    static RectF Grown(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    void ApplyCamera()
    {
        var mode = Mode;
        if (mode == _applied) return;
        if (mode == ReplayCamera.Orbit && _applied != ReplayCamera.Orbit && _main != null)
        {
            // The free view starts where the camera stands now.
            var from = _main.Transform.Position - car.Transform.DrawPosition;
            if (from.LengthSquared() > 1f)
            {
                _yaw = MathF.Atan2(from.X, from.Z) * 180f / MathF.PI;
                _pitch = Math.Clamp(MathF.Asin(from.Y / from.Length()) * 180f / MathF.PI, 5f, 85f);
                _distance = Math.Clamp(from.Length(), 6f, 80f);
            }
        }
        _applied = mode;
        bool cab = mode == ReplayCamera.Cab && _cab != null;
        if (_main != null && _main.ActiveSelf == cab) _main.SetActive(!cab);
        if (_cab != null) _cab.Enabled = cab;
        if (_chase != null)
        {
            _chase.Enabled = mode != ReplayCamera.Orbit;
            _chase.topDown = mode == ReplayCamera.TopDown;
        }
    }

    void Orbit()
    {
        if (_main is null) return;
        var target = car.Transform.DrawPosition + new Vector3(0, 1.5f, 0);
        float yaw = _yaw * MathF.PI / 180f, pitch = _pitch * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * _distance;
        _main.Transform.Position = target + offset;
        _main.Transform.LookAt(target);
    }

    string EndLine()
    {
        var tape = player.tape;
        return tape.Result switch
        {
            RunResult.Won => $"Won  ·  {tape.Stars} {(tape.Stars == 1 ? "star" : "stars")}  ·  {tape.TimeLeft} s left",
            RunResult.Lost => $"Lost  ·  {tape.Message}",
            _ => "Left before the end",
        };
    }

    float Unit => Game.Screen.Height / 720f;

    float BarHeight() => 112f * Unit;

    protected override void OnGui()
    {
        var gui = Game.Gui;
        int w = Game.Screen.Width, h = Game.Screen.Height;
        float u = Unit;
        gui.Depth = -2;
        _label.fontSize = Math.Max(12, (int)(24 * u));
        _small.fontSize = _button.fontSize = Math.Max(10, (int)(17 * u));

        // The title, and how the run ended once it has: under the level's task line, clear of its clock and dials.
        var top = new RectF(w / 2f - 220 * u, 84 * u, 440 * u, 36 * u);
        gui.Box(top);
        gui.Label(top, player.Ended && _endLine != null ? _endLine : _title, _label);

        // The timeline across the screen, the buttons under it.
        float pad = 8 * u, row = 44 * u, gap = 6 * u;
        var bar = new RectF(0, h - BarHeight(), w, BarHeight());
        gui.Box(bar);
        float timeWidth = 150 * u;
        _track = new RectF(pad + 6 * u, bar.Y + pad + 14 * u, w - 2 * pad - timeWidth - 12 * u, 12 * u);
        float done = player.tape.Steps > 0 ? (float)player.Step / player.tape.Steps : 0f;
        float at = _scrubbing ? _scrubAt : done;
        gui.Box(_track);
        gui.Box(new RectF(_track.X, _track.Y, _track.Width * Math.Clamp(done, 0, 1), _track.Height), "", _played);
        gui.Box(new RectF(_track.X + _track.Width * at - 6 * u, _track.Y - 8 * u, 12 * u, _track.Height + 16 * u), "", _button);
        gui.Label(new RectF(w - pad - timeWidth, bar.Y + pad, timeWidth, 40 * u), TimeText(), _small);

        float x = pad, y = bar.Y + bar.Height - pad - row;
        if (Button(ref x, y, 90 * u, row, BackText, false)) { _playback.Leave(Game); return; }
        x += 2 * gap;
        for (int i = 0; i < CameraNames.Length; i++)
            if (Button(ref x, y, 80 * u, row, CameraNames[i], (int)Mode == i)) Mode = (ReplayCamera)i;
        x += 2 * gap;
        for (int i = 0; i < Speeds.Length; i++)
            if (Button(ref x, y, 64 * u, row, SpeedNames[i], _playback.Speed == Speeds[i])) _playback.Speed = Speeds[i];
        x += 2 * gap;
        if (Button(ref x, y, 90 * u, row, _playback.Paused ? "PLAY" : "PAUSE", _playback.Paused)) TogglePause();
        if (Button(ref x, y, 64 * u, row, "F1", _help)) _help = !_help;

        if (_help) Help(gui, w, h, u);
    }

    bool Button(ref float x, float y, float width, float height, string text, bool on)
    {
        var gui = Game.Gui;
        var before = gui.BackgroundColor;
        // The choice in force is lit.
        if (on) gui.BackgroundColor = new Color(1.6f, 1.3f, 0.5f, 1f);
        bool pressed = gui.Button(new RectF(x, y, width, height), text, null, _button);
        gui.BackgroundColor = before;
        x += width + 6 * Unit;
        return pressed;
    }

    string TimeText()
    {
        double step = player.tape.StepSeconds;
        int now = (int)(player.Step * step), total = (int)(player.tape.Steps * step);
        if (now != _shownSecond || total != _shownTotal)
        {
            (_shownSecond, _shownTotal) = (now, total);
            _timeText = string.Create(CultureInfo.InvariantCulture, $"{now / 60}:{now % 60:00} / {total / 60}:{total % 60:00}");
        }
        return _timeText;
    }

    void Help(Gui gui, int w, int h, float u)
    {
        gui.Depth = -3;
        _text.fontSize = _keys.fontSize = Math.Max(12, (int)(20 * u));
        float line = 32 * u, p = 20 * u;
        float pw = MathF.Min(w - 16f, 900 * u), ph = HelpLines.Length * line + 2 * p;
        float x = (w - pw) / 2f, y = (h - ph) / 2f - 40 * u;
        gui.Box(new RectF(x, y, pw, ph));
        for (int i = 0; i < HelpLines.Length; i++)
        {
            gui.Label(new RectF(x + p, y + p + i * line, 200 * u, line), HelpLines[i].Keys, _keys);
            gui.Label(new RectF(x + p + 200 * u, y + p + i * line, pw - 2 * p - 200 * u, line), HelpLines[i].Action, _text);
        }
    }
}
