using CargoHauler.Engine;
using CargoHauler.Game.Aids;
using CargoHauler.Game.Driving;
using CargoHauler.Game.Look;
using CargoHauler.Game.Replays;
using CargoHauler.Game.Sound;

namespace CargoHauler.Game.Menus;

/// <summary>
/// The settings: picture quality, sound on or off and its volume, how fast the keys turn the wheel, the driving aids'
/// switches, whether the on-screen controls fade while the keys drive, the ghost of the best run, and fullscreen. Each change is kept in the preferences at once and is in force at once
/// (<see cref="QualityPreference"/>, <see cref="SoundSettings"/>, <see cref="DrivingSettings"/>, <see cref="AidSettings"/>,
/// <see cref="GhostSettings"/>, <see cref="WindowSettings"/>); what is shown is read
/// from them again in every frame. Drawn with the GUI in the menus' colours and laid out from the screen size; worked
/// by mouse or touch, or by keys: Up and Down (or Tab) pick a row, Left and Right change it, Enter switches or steps
/// it, Escape goes back.
/// <para>It serves two ways. As a screen of its own (<see cref="screen"/>) it is open from the start, and its BACK
/// button leads to the scene that opened it (<see cref="SettingsButton"/>). In a level it lies over the pause menu,
/// which opens it and closes it; it keeps to the pause menu's column, clear of the driving controls on either side,
/// and the level stays paused under it.</para>
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>A screen of its own: open from the start, BACK leaves the scene.</summary>
    public bool screen;
    /// <summary>Where BACK leads on a screen of its own that no other scene opened.</summary>
    public string backScene = "anasayfa";

    /// <summary>The rows, top to bottom.</summary>
    public enum Row { Quality, Sound, Volume, Steering, GuideLines, Proximity, Jackknife, CoupleMessage, LookBack, FadeControls, Ghost, Fullscreen, Back }

    /// <summary>The volume's step on its buttons and keys, per cent.</summary>
    public const int VolumeStep = 10;

    /// <summary>Where a settings screen leads back to: the scene that opened it. Class-wide, kept across the change.</summary>
    public sealed class ReturnScene { public string name = ""; }

    const int RowCount = 13;
    // The title and the back button take a little more than a row each.
    const float TitleRows = 1.3f, Units = TitleRows + (RowCount - 1) + 1.3f;

    static readonly string[] RowNames =
    [
        "Picture quality", "Sound", "Volume", "Key steering", "", "", "", "", "", "Fade controls on keys", GhostSettings.Label, "Fullscreen", "BACK",
    ];

    static readonly string[] Percents = MakePercents();
    bool _dragging;
    PixelTexture? _left, _right;

    readonly GuiStyle _rim = BoxStyle(MenuTextures.Amber);
    readonly GuiStyle _panel = BoxStyle(MenuTextures.Slate.WithAlpha(0.97f));
    readonly GuiStyle _focus = BoxStyle(MenuTextures.Amber.WithAlpha(0.16f));
    readonly GuiStyle _trackOn = BoxStyle(MenuTextures.Amber);
    readonly GuiStyle _trackOff = BoxStyle(MenuTextures.Edge);
    readonly GuiStyle _knob = BoxStyle(MenuTextures.Cream);
    readonly GuiStyle _barTrack = BoxStyle(MenuTextures.Night);
    readonly GuiStyle _barFill = BoxStyle(MenuTextures.Amber);
    readonly GuiStyle _barMuted = BoxStyle(MenuTextures.Edge);
    readonly GuiStyle _title = TextStyle(MenuTextures.Amber, TextAnchor.MiddleCenter);
    readonly GuiStyle _label = TextStyle(MenuTextures.Cream, TextAnchor.MiddleLeft);
    readonly GuiStyle _centred = TextStyle(MenuTextures.Cream, TextAnchor.MiddleCenter);
    readonly GuiStyle _dark = TextStyle(MenuTextures.Night, TextAnchor.MiddleCenter);
    readonly GuiStyle _value = ButtonStyle(MenuTextures.Night, MenuTextures.Edge);
    readonly GuiStyle _back = ButtonStyle(MenuTextures.Edge, new Color(0.32f, 0.36f, 0.43f));
    readonly GuiStyle _hit = ButtonStyle(Color.Clear, new Color(1f, 1f, 1f, 0.07f));

    public bool IsOpen { get; private set; }
    /// <summary>The row the keys work on.</summary>
    public Row Focus { get; private set; }

    protected override void OnSceneStart()
    {
        _left = Game.Textures.Load("ArrowLeft");
        _right = Game.Textures.Load("ArrowRight");
        if (screen) Open();
    }

    /// <summary>Shows the panel with the first row picked.</summary>
    public void Open()
    {
        IsOpen = true;
        Focus = Row.Quality;
        _dragging = false;
    }

    /// <summary>BACK: a screen of its own leads to the scene that opened it; over the pause menu the panel hides.</summary>
    public void Close()
    {
        _dragging = false;
        if (!screen)
        {
            IsOpen = false;
            return;
        }
        var back = Game.Shared.Get<ReturnScene>();
        Game.Scenes.Request(back.name.Length > 0 ? back.name : backScene);
        back.name = "";
    }

    // ---- what each row shows and does ----

    /// <summary>The text of a row's value, as shown.</summary>
    public string ValueText(Row row) => row switch
    {
        Row.Quality => Game.Quality.ChoiceName,
        Row.Volume => Percents[SoundSettings.VolumePercent(Game)],
        Row.Steering => DrivingSettings.SteeringRateNames[DrivingSettings.SteeringRateIndex(Game)],
        Row.Back => "",
        _ => IsOn(row) ? "ON" : "OFF",
    };

    bool IsOn(Row row) => row switch
    {
        Row.Sound => SoundSettings.Enabled(Game),
        Row.Fullscreen => Game.Window.Fullscreen,
        Row.FadeControls => DrivingSettings.FadeControls(Game),
        Row.Ghost => GhostSettings.Enabled(Game),
        >= Row.GuideLines and <= Row.LookBack => AidSettings.Enabled(Game, AidOf(row)),
        _ => false,
    };

    static Aid AidOf(Row row) => AidSettings.All[row - Row.GuideLines];

    static string Label(Row row) =>
        row is >= Row.GuideLines and <= Row.LookBack ? AidSettings.Label(AidOf(row)) : RowNames[(int)row];

    /// <summary>Left (-1) or Right (+1) on a row: steps a value, or switches a switch.</summary>
    public void Step(Row row, int direction)
    {
        switch (row)
        {
            case Row.Quality:
                QualityPreference.SetQuality(Game, Math.Clamp(Game.Quality.Choice + direction, 0, Game.Quality.AutoChoice));
                break;
            case Row.Volume:
                SoundSettings.SetVolumePercent(Game, SoundSettings.VolumePercent(Game) + direction * VolumeStep);
                break;
            case Row.Steering:
                int i = Math.Clamp(DrivingSettings.SteeringRateIndex(Game) + direction, 0, DrivingSettings.SteeringRates.Length - 1);
                DrivingSettings.SetSteeringRate(Game, DrivingSettings.SteeringRates[i]);
                break;
            case Row.Back:
                break;
            default:
                Activate(row);
                break;
        }
    }

    /// <summary>Enter on a row, or a press of its value: switches a switch, steps a value on (the last wraps round
    /// to the first), leaves on BACK.</summary>
    public void Activate(Row row)
    {
        switch (row)
        {
            case Row.Quality:
                QualityPreference.NextQuality(Game);
                break;
            case Row.Steering:
                DrivingSettings.SetSteeringRate(Game, DrivingSettings.SteeringRates[(DrivingSettings.SteeringRateIndex(Game) + 1) % DrivingSettings.SteeringRates.Length]);
                break;
            case Row.Volume:
            case Row.Sound:
                SoundSettings.SetEnabled(Game, !SoundSettings.Enabled(Game));
                break;
            case Row.Fullscreen:
                WindowSettings.SetFullscreen(Game, !Game.Window.Fullscreen);
                break;
            case Row.FadeControls:
                DrivingSettings.SetFadeControls(Game, !DrivingSettings.FadeControls(Game));
                break;
            case Row.Ghost:
                GhostSettings.SetEnabled(Game, !GhostSettings.Enabled(Game));
                break;
            case Row.Back:
                Close();
                break;
            default:
                AidSettings.SetEnabled(Game, AidOf(row), !IsOn(row));
                break;
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        var input = Game.Input;
        bool back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        if (input.KeyPressed(Key.Down) || (input.KeyPressed(Key.Tab) && !back)) Focus = (Row)(((int)Focus + 1) % RowCount);
        if (input.KeyPressed(Key.Up) || (input.KeyPressed(Key.Tab) && back)) Focus = (Row)(((int)Focus + RowCount - 1) % RowCount);
        if (input.KeyPressed(Key.Left)) Step(Focus, -1);
        if (input.KeyPressed(Key.Right)) Step(Focus, +1);
        if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)) Activate(Focus);
        // Over the pause menu, Escape is the pause menu's: it closes the panel first.
        if (screen && input.KeyPressed(Key.Escape)) Close();
    }

    // ---- layout, GUI pixels from the top-left ----

    /// <summary>The panel: a column as wide as the pause menu's over a level, wider on a screen of its own.</summary>
    public RectF PanelRect
    {
        get
        {
            int w = Game.Screen.Width, h = Game.Screen.Height;
            float x = w / 3.4f, width = w / 2.5f;
            if (screen)
            {
                width = MathF.Min(w * 0.94f, MathF.Max(w / 2.5f, h * 0.9f));
                x = (w - width) / 2;
            }
            return new RectF(x, h * 0.04f, width, h * 0.92f);
        }
    }

    float Unit => PanelRect.Height / Units;
    float Pad => MathF.Max(4f, PanelRect.Width * 0.03f);

    /// <summary>The band of a row across the panel.</summary>
    public RectF RowRect(Row row)
    {
        var p = PanelRect;
        float u = Unit;
        return new RectF(p.X + Pad * 0.5f, p.Y + u * TitleRows + (int)row * u, p.Width - Pad, u);
    }

    /// <summary>Where a row's control lies: the right part of its band.</summary>
    public RectF ControlRect(Row row)
    {
        if (row == Row.Back)
        {
            var p = PanelRect;
            float u = Unit, width = p.Width * 0.4f;
            return new RectF(p.X + (p.Width - width) / 2, p.YMax - u * 1.15f, width, u * 0.95f);
        }
        var r = RowRect(row);
        float cw = PanelRect.Width * 0.42f, inset = r.Height * 0.12f;
        return new RectF(r.XMax - Pad * 0.5f - cw, r.Y + inset, cw, r.Height - 2 * inset);
    }

    /// <summary>The step-down button of a stepped row (quality, volume, key steering), at the control's left end.</summary>
    public RectF LeftArrowRect(Row row)
    {
        var c = ControlRect(row);
        return new RectF(c.X, c.Y, c.Height, c.Height);
    }

    /// <summary>The step-up button, at the control's right end.</summary>
    public RectF RightArrowRect(Row row)
    {
        var c = ControlRect(row);
        return new RectF(c.XMax - c.Height, c.Y, c.Height, c.Height);
    }

    /// <summary>Between the two step buttons: the value, or the volume's bar.</summary>
    public RectF ValueRect(Row row)
    {
        var c = ControlRect(row);
        float gap = c.Height * 0.15f;
        return new RectF(c.X + c.Height + gap, c.Y, c.Width - 2 * (c.Height + gap), c.Height);
    }

    // ---- drawing ----

    protected override void OnGui()
    {
        if (!IsOpen) return;
        var gui = Game.Gui;
        var keptBackground = gui.BackgroundColor;
        gui.BackgroundColor = Color.White;
        Size();

        var p = PanelRect;
        float rim = MathF.Max(2f, Unit * 0.06f);
        gui.Box(new RectF(p.X - rim, p.Y - rim, p.Width + 2 * rim, p.Height + 2 * rim), "", _rim);
        gui.Box(p, "", _panel);
        gui.Label(new RectF(p.X, p.Y, p.Width, Unit * TitleRows), "SETTINGS", _title);
        if (Focus != Row.Back) gui.Box(RowRect(Focus), "", _focus);

        for (var row = Row.Quality; row < Row.Back; row++)
        {
            var band = RowRect(row);
            gui.Label(new RectF(band.X + Pad * 0.5f, band.Y, ControlRect(row).X - band.X - Pad, band.Height), Label(row), _label);
            switch (row)
            {
                case Row.Quality or Row.Steering: Stepper(gui, row); break;
                case Row.Volume: Volume(gui); break;
                default: Switch(gui, row); break;
            }
        }
        if (gui.Button(ControlRect(Row.Back), RowNames[(int)Row.Back], null, _back)) { Focus = Row.Back; Close(); }
        gui.BackgroundColor = keptBackground;
    }

    void Stepper(Gui gui, Row row)
    {
        if (gui.Button(LeftArrowRect(row), null, _left, _value)) { Focus = row; Step(row, -1); }
        if (gui.Button(ValueRect(row), ValueText(row), null, _value)) { Focus = row; Activate(row); }
        if (gui.Button(RightArrowRect(row), null, _right, _value)) { Focus = row; Step(row, +1); }
    }

    void Volume(Gui gui)
    {
        var bar = ValueRect(Row.Volume);
        int percent = SoundSettings.VolumePercent(Game);
        // A press on the bar sets the volume where it lands; held, the volume follows the pointer along the bar.
        if (gui.EventType == GuiEventType.MouseDown && bar.Contains(Game.Input.MouseGuiPosition)) _dragging = true;
        if (_dragging && gui.EventType == GuiEventType.Layout)
        {
            if (Game.Input.MouseHeld) SetVolumeAt(bar, Game.Input.MouseGuiPosition.X);
            else _dragging = false;
        }
        if (gui.Button(LeftArrowRect(Row.Volume), null, _left, _value)) { Focus = Row.Volume; Step(Row.Volume, -1); }
        gui.Box(bar, "", _barTrack);
        float inset = bar.Height * 0.12f;
        var fill = new RectF(bar.X + inset, bar.Y + inset, (bar.Width - 2 * inset) * percent / 100f, bar.Height - 2 * inset);
        if (fill.Width >= 1f) gui.Box(fill, "", SoundSettings.Enabled(Game) ? _barFill : _barMuted);
        gui.Label(bar, ValueText(Row.Volume), percent > 55 && SoundSettings.Enabled(Game) ? _dark : _centred);
        if (gui.Button(bar, null, null, _hit))
        {
            Focus = Row.Volume;
            SetVolumeAt(bar, Game.Input.MouseGuiPosition.X);
            _dragging = false;
        }
        if (gui.Button(RightArrowRect(Row.Volume), null, _right, _value)) { Focus = Row.Volume; Step(Row.Volume, +1); }
    }

    void SetVolumeAt(RectF bar, float x)
    {
        float share = Math.Clamp((x - bar.X) / bar.Width, 0f, 1f);
        SoundSettings.SetVolumePercent(Game, (int)MathF.Round(share * 20f) * 5);
    }

    /// <summary>A switch: a track, amber when on, with its knob at the end it is switched to and the word beside it.</summary>
    void Switch(Gui gui, Row row)
    {
        var c = ControlRect(row);
        bool on = IsOn(row);
        float trackWidth = MathF.Min(c.Width, c.Height * 2.2f);
        var track = new RectF(c.XMax - trackWidth, c.Y, trackWidth, c.Height);
        float inset = c.Height * 0.12f, knob = c.Height - 2 * inset;
        gui.Box(track, "", on ? _trackOn : _trackOff);
        gui.Box(new RectF(on ? track.XMax - inset - knob : track.X + inset, track.Y + inset, knob, knob), "", _knob);
        gui.Label(new RectF(c.X, c.Y, c.Width - trackWidth, c.Height), on ? "ON" : "OFF", _centred);
        if (gui.Button(c, null, null, _hit)) { Focus = row; Activate(row); }
    }

    /// <summary>Text and corners follow the row height, kept to what the panel's width holds.</summary>
    void Size()
    {
        float u = Unit;
        int text = Math.Max(9, (int)MathF.Min(u * 0.42f, PanelRect.Width * 0.036f));
        _label.fontSize = _centred.fontSize = _dark.fontSize = _value.fontSize = _back.fontSize = text;
        _title.fontSize = Math.Max(10, (int)(u * 0.62f));
        float corner = u * 0.2f;
        _panel.cornerRadius = corner * 1.5f;
        _rim.cornerRadius = corner * 1.5f + MathF.Max(2f, u * 0.06f);
        _focus.cornerRadius = _value.cornerRadius = _back.cornerRadius = _hit.cornerRadius = _barTrack.cornerRadius = corner;
        _barFill.cornerRadius = _barMuted.cornerRadius = corner * 0.7f;
        float c = ControlRect(Row.Sound).Height;
        _trackOn.cornerRadius = _trackOff.cornerRadius = c / 2;
        _knob.cornerRadius = c * 0.38f;
        _value.padding = c * 0.18f;
    }

    static GuiStyle BoxStyle(Color fill) => new() { background = fill, padding = 0 };

    static GuiStyle TextStyle(Color text, TextAnchor alignment) => new() { textColor = text, alignment = alignment, padding = 4 };

    static GuiStyle ButtonStyle(Color fill, Color hover) => new()
    {
        textColor = MenuTextures.Cream, alignment = TextAnchor.MiddleCenter, padding = 4,
        background = fill, hoverBackground = hover,
        activeBackground = fill.A > 0 ? Color.Lerp(fill, Color.Black, 0.35f) : new Color(1f, 1f, 1f, 0.12f),
    };

    static string[] MakePercents()
    {
        var all = new string[101];
        for (int i = 0; i <= 100; i++) all[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return all;
    }
}
