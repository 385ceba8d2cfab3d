/*
 * Tests the immediate-mode GUI, in which the same callback runs once for each pass of a frame:
 * layout, input events, repaint. A test registers a callback, queues mouse or keyboard input, runs
 * a frame and then reads what the test device recorded or what the controls returned. Controls
 * keep no text of their own, so the callbacks write the returned value back to the test's
 * variables. Two devices are used: the headless host records textures, fills and texts, and
 * TextPlacementBackend also gives the place, size and clip of a text.
 */
using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>The immediate-mode GUI: buttons, the text field, drawing order, colours and the matrix.</summary>
public sealed class GuiTests
{
    /// <summary>
    /// Covers x 100 to 300 and y 100 to 150, so the scripted point (150, 120) is inside it and (10,
    /// 10) is outside.
    /// </summary>
    static readonly RectF ButtonRect = new(100, 100, 200, 50);

    /// <summary>Runs one frame per script step ("in", "out" move the mouse; "down", "up"; joined by ", ") and
    /// returns the frame and pass of every press the button reported.</summary>
    static List<string> Presses(params string[] frames)
    {
        var presses = new List<string>();
        using var host = TestScenes.Host(g => g.AddGui(gui =>
        {
            // Button returns true in one pass only, so recording the pass as well shows a press
            // reported twice or in the wrong pass. "3:MouseUp" means the third frame, in the pass
            // for the release.
            if (gui.Button(ButtonRect, "Go")) presses.Add($"{g.Time.FrameCount}:{gui.EventType}");
        }));
        foreach (var frame in frames)
        {
            // An empty string gives no actions and so a frame without input; that is how a script
            // holds the button down for a while.
            foreach (var action in frame.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            {
                switch (action)
                {
                    case "in": host.Input.MoveMouse(150, 120); break;
                    case "out": host.Input.MoveMouse(10, 10); break;
                    case "down": host.Input.MouseDown(); break;
                    case "up": host.Input.MouseUp(); break;
                    default: throw new ArgumentException(action);
                }
            }
            // Actions joined in one string all reach the same frame, while the mouse position and
            // a held button carry over to the next. In the last case "down, up" needs no "in",
            // since the mouse is still over the button.
            host.Frame();
        }
        return presses;
    }

    [Theory]
    [InlineData("press, then release over it", new[] { "in, down", "", "up", "" }, new[] { "3:MouseUp" })]
    [InlineData("click inside one frame", new[] { "in, down, up", "" }, new[] { "1:MouseUp" })]
    [InlineData("released elsewhere", new[] { "in, down", "out, up" }, new string[0])]
    [InlineData("pressed elsewhere", new[] { "out, down", "in, up" }, new string[0])]
    [InlineData("out and back before the release", new[] { "in, down", "out", "in, up" }, new[] { "3:MouseUp" })]
    [InlineData("pressed elsewhere, then a real click", new[] { "out, down", "in, up", "down, up" }, new[] { "3:MouseUp" })]
    public void A_button_reports_its_press_in_the_pass_that_handles_the_release_over_it(string name, string[] frames, string[] expected)
    {
        _ = name; // names the case in the test list
        Assert.Equal(expected, Presses(frames));
    }

    [Fact]
    public void A_texture_button_draws_its_texture_fitted_inside_and_presses_like_a_text_button()
    {
        var texture = new PixelTexture("wide", 40, 10);
        int presses = 0;
        using var host = TestScenes.Host(g => g.AddGui(gui => { if (gui.Button(ButtonRect, texture)) presses++; }));
        host.Input.Click(150, 120);
        host.Frame();

        Assert.Equal(1, presses);
        var drawn = Assert.Single(host.Graphics.TexturesDrawn);
        Assert.Same(texture, drawn.Texture);
        // 4 is the texture's own ratio, 40 / 10, which the fitting has to keep.
        Assert.Equal(4f, drawn.Rect.Width / drawn.Rect.Height, 3);
        Assert.True(drawn.Rect.X >= ButtonRect.X && drawn.Rect.XMax <= ButtonRect.XMax && drawn.Rect.Y >= ButtonRect.Y && drawn.Rect.YMax <= ButtonRect.YMax);
        Assert.Single(host.Graphics.Fills);     // the button's background
    }

    sealed class Form
    {
        public string First = "", Second = "";
    }

    /// <summary>
    /// Builds a host with two named fields whose text lives in the form. The optional callback runs
    /// ahead of the fields in every pass. Each name is set right before its field because it
    /// applies to the next control.
    /// </summary>
    static HeadlessHost FormHost(Form form, Action<Gui>? before = null) => TestScenes.Host(g => g.AddGui(gui =>
    {
        before?.Invoke(gui);
        gui.SetNextControlName("first");
        form.First = gui.TextField(new RectF(10, 10, 300, 40), form.First);
        gui.SetNextControlName("second");
        form.Second = gui.TextField(new RectF(10, 60, 300, 40), form.Second);
    }));

    [Fact]
    public void A_text_field_takes_focus_on_a_click_and_edits_with_the_keyboard()
    {
        var form = new Form();
        using var host = FormHost(form);
        // Queues the input and runs one frame, so the effect of each step can be seen before the
        // next one.
        void Step(Action<ScriptedInput> act) { act(host.Input); host.Frame(); }

        Step(i => i.Type("ignored"));                       // nothing has the focus yet
        Assert.Equal(("", ""), (form.First, form.Second));

        Step(i => i.Click(20, 20));
        Assert.Equal("first", host.Game.Gui.FocusedControlName);
        Step(i => i.Type("abc"));
        Step(i => i.Tap(Key.Backspace));
        Assert.Equal("ab", form.First);
        // Two steps left take the caret from the end of "ab" to its start, so X goes in front.
        Step(i => { i.Tap(Key.Left); i.Tap(Key.Left); });
        Step(i => i.Type("X"));
        Assert.Equal("Xab", form.First);
        Step(i => i.Tap(Key.End));
        Step(i => i.Type("!"));
        Step(i => i.Tap(Key.Home));
        // The text is "Xab!" and the caret at its start. Right moves it behind X and Delete
        // removes the a after it, leaving "Xb!" with the caret at 1; the Left below brings it to
        // 0.
        Step(i => { i.Tap(Key.Right); i.Tap(Key.Delete); });
        Assert.Equal("Xb!", form.First);
        Step(i => i.Tap(Key.Left));
        Step(i => i.Tap(Key.Backspace));                    // at the start: nothing to remove
        Assert.Equal("Xb!", form.First);

        // A click elsewhere takes the focus away; a click on the other field gives it there.
        Step(i => i.Click(900, 600));
        Assert.Equal("", host.Game.Gui.FocusedControlName);
        // Typed while no field has the focus, so it must reach neither of them, now or once the
        // second field is clicked.
        Step(i => i.Type("lost"));
        Step(i => i.Click(20, 70));
        Step(i => i.Type("2nd"));
        Assert.Equal(("Xb!", "2nd"), (form.First, form.Second));
    }

    [Fact]
    public void Editing_never_splits_a_character_made_of_two_units()
    {
        var form = new Form();
        using var host = FormHost(form);
        void Step(Action<ScriptedInput> act) { act(host.Input); host.Frame(); }
        Step(i => i.Click(20, 20));
        Step(i => i.Type("a\U0001F69Ab"));                // a, a lorry outside the basic plane, b
        // The caret starts behind b. The first Left passes b and the second passes the lorry's two
        // units together, so Backspace removes the a. A move by one unit would stop inside the
        // pair.
        Step(i => { i.Tap(Key.Left); i.Tap(Key.Left); i.Tap(Key.Backspace); });
        Assert.Equal("\U0001F69Ab", form.First);
        // Delete at the start has to remove both units; one left over would be half a character in
        // front of b.
        Step(i => { i.Tap(Key.Home); i.Tap(Key.Delete); });
        Assert.Equal("b", form.First);
    }

    [Fact]
    public void Focus_given_by_name_sends_typing_to_that_field_after_its_text()
    {
        var form = new Form { First = "one", Second = "two" };
        bool focus = true;
        // Asks for the focus once, in the first pass and before the field named "second" has been
        // met, so the name has to be resolved later. The flag keeps the request from being
        // repeated in every pass.
        using var host = FormHost(form, gui => { if (focus) { gui.FocusControl("second"); focus = false; } });
        host.Frame();
        Assert.Equal("second", host.Game.Gui.FocusedControlName);

        // No click has placed the caret, so "two!" shows that focus by name puts it behind the
        // existing text.
        host.Input.Type("!");
        host.Frame();
        Assert.Equal(("one", "two!"), (form.First, form.Second));
    }

    [Fact]
    public void Rotation_about_a_pivot_applies_to_drawing_and_to_hit_tests_and_each_pass_starts_unrotated()
    {
        var texture = new PixelTexture("p", 4, 4);
        var pivot = new Vector2(200, 200);
        var matricesAtStart = new List<Matrix3x2>();
        int presses = 0;
        using var host = TestScenes.Host(g => g.AddGui(gui =>
        {
            // Recorded before the rotation in every pass, input passes included, so a rotation
            // carried over from an earlier pass would show.
            matricesAtStart.Add(gui.Matrix);
            gui.RotateAroundPivot(90, pivot);
            gui.DrawTexture(new RectF(190, 190, 20, 20), texture);
            // Wide before the turn (150..250 x 190..210); tall on screen after it (190..210 x 150..250).
            if (gui.Button(new RectF(150, 190, 100, 20), "turned")) presses++;
        }));

        host.Input.Click(240, 200);     // inside the unturned rectangle only
        host.Frame();
        Assert.Equal(0, presses);
        host.Input.Click(200, 240);     // inside the turned one only
        host.Frame();
        Assert.Equal(1, presses);

        var m = host.Graphics.TexturesDrawn.Single().Transform;
        Assert.Equal(Matrix3x2.CreateRotation(MathF.PI / 2, pivot), m);
        var p = Vector2.Transform(new Vector2(300, 200), m);     // right of the pivot turns to below it: clockwise
        Assert.True(Vector2.Distance(new Vector2(200, 300), p) < 1e-3f, p.ToString());
        Assert.All(matricesAtStart, start => Assert.Equal(Matrix3x2.Identity, start));
    }

    [Theory]
    // The test device measures a text as 0.55 x font size per character, one font size high.
    [InlineData(TextAnchor.UpperLeft, 104f, 54f)]
    [InlineData(TextAnchor.UpperCenter, 189f, 54f)]
    [InlineData(TextAnchor.UpperRight, 274f, 54f)]
    [InlineData(TextAnchor.MiddleLeft, 104f, 60f)]
    [InlineData(TextAnchor.MiddleCenter, 189f, 60f)]
    [InlineData(TextAnchor.LowerRight, 274f, 66f)]
    public void Text_is_placed_in_its_rectangle_by_the_style_alignment(TextAnchor alignment, float x, float y)
    {
        // "Go" at size 20 measures 22 x 20 inside a 200 x 40 rectangle at (100, 50), with 4 pixels of padding.
        var style = new GuiStyle { fontSize = 20, alignment = alignment, padding = 4 };
        using var backend = new TextPlacementBackend();
        using var game = backend.Start(g => g.AddGui(gui => gui.Label(new RectF(100, 50, 200, 40), "Go", style)));
        game.RunFrame(1f / 60);
        var text = Assert.Single(backend.Texts);
        // Left is 100 + 4 = 104, right is 300 - 4 - 22 = 274 and centre is 100 + (200 - 22) / 2 =
        // 189. Down the box, top is 50 + 4 = 54, middle is 50 + (40 - 20) / 2 = 60 and bottom is
        // 90 - 4 - 20 = 66.
        Assert.Equal(("Go", x, y, 20f), (text.Text, text.TopLeft.X, text.TopLeft.Y, text.FontSize));
    }

    [Theory]
    // At size 20 the test device fits 10 characters into the 112 pixels inside a 120-wide box; 3 lines need 70 of its 92.
    [InlineData(true, "short", "short", false)]
    [InlineData(true, "the quick brown fox jumps", "the quick\nbrown fox\njumps", false)]
    [InlineData(true, "abcdefghijklmnopqrstuvw", "abcdefghij\nklmnopqrst\nuvw", false)]      // a word longer than a line
    [InlineData(true, "one\ntwo three four five", "one\ntwo three\nfour five", false)]      // its own breaks stay
    [InlineData(true, "a b c d e f g h i j k l m n o p q r s t u v w x y z", "a b c d e\nf g h i j\nk l m n o\np q r s t\nu v w x y\nz", true)]
    [InlineData(false, "the quick brown fox jumps", "the quick brown fox jumps", true)]
    public void Labels_wrap_when_their_style_asks_and_are_clipped_to_their_rectangle_when_the_text_does_not_fit(
        bool wrap, string text, string drawn, bool clipped)
    {
        var style = new GuiStyle { fontSize = 20, padding = 4, wordWrap = wrap };
        var box = new RectF(10, 20, 120, 100);
        using var backend = new TextPlacementBackend();
        using var game = backend.Start(g => g.AddGui(gui => gui.Label(box, text, style)));
        game.RunFrame(1f / 60);
        Assert.Equal(drawn, Assert.Single(backend.Texts).Text);
        // A null clip means the text fitted. Unwrapped, the 25 characters need 25 x 11 = 275
        // pixels of the 112, and the alphabet's six lines need at least 120 of the 92 in height,
        // so both are clipped to the whole box, padding included.
        Assert.Equal(clipped ? box : null, Assert.Single(backend.Clips));

        // The next frame draws the same, and whatever comes after the label is not clipped.
        game.RunFrame(1f / 60);
        Assert.Equal(drawn, Assert.Single(backend.Texts).Text);
    }

    [Fact]
    public void The_skin_label_wraps_and_a_clip_follows_the_gui_matrix()
    {
        using var host = TestScenes.Host(g => g.AddGui(gui =>
        {
            // Moves the label to (100, 50) on the screen. The recorded clip must be the moved
            // rectangle, or the text would be cut off in the wrong place.
            gui.Matrix = System.Numerics.Matrix3x2.CreateTranslation(100, 50);
            gui.Label(new RectF(0, 0, 60, 20), "a rather long line of text");
            gui.Matrix = System.Numerics.Matrix3x2.Identity;
            gui.Label(new RectF(0, 0, 300, 40), "fits");
        }));
        host.Frame();
        Assert.Contains('\n', host.Graphics.Texts[0]);
        Assert.Equal([new RectF(100, 50, 60, 20), null], host.Graphics.TextClips);
    }

    [Fact]
    public void Buttons_use_the_shared_skin_font_size_and_screen_labels_sit_by_their_alignment()
    {
        using var backend = new TextPlacementBackend();
        using var game = backend.Start(g =>
        {
            g.AddGui(gui => gui.Button(new RectF(0, 0, 200, 50), "Go"));
            var label = g.Scenes.CreateObject("L").AddComponent<ScreenLabel>();
            (label.text, label.fontSize, label.position, label.alignment, label.shadow) = ("Mid", 20, new Vector2(0.5f, 0.5f), TextAnchor.MiddleCenter, false);
        });
        // Changed after the callback was registered and before the first frame, so the button has
        // to read the skin when it draws. The label has a size of its own and keeps it.
        game.Gui.Skin.Button.fontSize = 30;
        game.RunFrame(1f / 60);

        var label = backend.Texts.Single(t => t.Text == "Mid");
        // Half of 1280 x 720 is (640, 360). "Mid" at size 20 measures 3 x 11 = 33 by 20, so its
        // corner lies 16.5 to the left of that point and 10 above it.
        Assert.Equal(new Vector2(640 - 16.5f, 360 - 10), label.TopLeft);     // centred on the screen's middle
        Assert.Equal(30f, backend.Texts.Single(t => t.Text == "Go").FontSize);
    }

    [Fact]
    public void Lower_depth_draws_on_top_and_controls_draw_once_a_frame_in_the_repaint_pass()
    {
        using var host = TestScenes.Host(g =>
        {
            // The depth is set inside the callback, so the engine learns it only by running the
            // callback. Registration goes from top to bottom, the reverse of the expected drawing
            // order, so that order can't come from registration.
            g.AddGui(gui => { gui.Depth = -1; gui.Label(new RectF(0, 0, 100, 20), "top"); });
            g.AddGui(gui => gui.Label(new RectF(0, 0, 100, 20), "middle"));
            g.AddGui(gui => { gui.Depth = 5; gui.Box(new RectF(0, 0, 100, 20), "bottom"); });
        });
        // The click and the key add passes in which the callbacks run again; a control that drew
        // in those would appear twice in the list.
        host.Input.Click(5, 5);
        host.Input.Tap(Key.A);
        host.Frame();
        Assert.Equal(["bottom", "middle", "top"], host.Graphics.Texts);
    }

    [Fact]
    public void Colours_tint_what_is_drawn_and_every_frame_starts_from_white()
    {
        var texture = new PixelTexture("p", 4, 4);
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0, 0.5f);
        using var host = TestScenes.Host(g => g.AddGui(gui =>
        {
            // Sets the colours in the first frame only, so the second shows whether they are reset
            // or carried over.
            if (g.Time.FrameCount == 1) { gui.Color = red; gui.BackgroundColor = green; }
            gui.Box(new RectF(0, 0, 50, 50));
            gui.DrawTexture(new RectF(0, 0, 10, 10), texture);
        }));
        var boxFill = host.Game.Gui.Skin.Box.background;

        host.Frame();
        // A box background is multiplied by both BackgroundColor and Color, whereas a texture
        // takes Color alone, as the next check shows.
        Assert.Equal(boxFill * green * red, host.Graphics.Fills.Single().Color);
        Assert.Equal(red, host.Graphics.TexturesDrawn.Single().Tint);

        host.Frame();
        // With both colours back at white, multiplying changes nothing and the plain skin colour
        // remains.
        Assert.Equal(boxFill, host.Graphics.Fills.Single().Color);
        Assert.Equal(Color.White, host.Graphics.TexturesDrawn.Single().Tint);
    }
}
