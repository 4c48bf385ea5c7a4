/*
 * Drives toggles, sliders, input fields, buttons and scroll views with simulated input and checks
 * their state and the events they raise. Controls are placed relative to the canvas centre, while
 * pointer positions are screen pixels, so a control at the origin is hit at (640, 360). Input
 * comes by two routes: the PointerDriver, or an EngineInputSource fed through the static Input
 * class. Tests on the second route change static state and restore it in a finally block, since it
 * would otherwise reach the next test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Engine.Tests.UITestKit;

namespace Engine.Tests;

public class UIControlTests
{
    private static (World world, Canvas canvas, PointerDriver p) Setup()
    {
        var world = World.Reset();
        var canvas = NewCanvas();
        return (world, canvas, new PointerDriver(world));
    }

    /// <summary>
    /// The Image goes on before the control, so the control finds a graphic already on its object
    /// when it is added.
    /// </summary>
    private static T Control<T>(Component parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var rt = Centered(parent, name, pos, size);
        With<Image>(rt);
        return With<T>(rt);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        var (world, canvas, p) = Setup();
        var group = With<ToggleGroup>(Centered(canvas, "group", Vector2.Zero, new(10, 10)));
        var a = Control<Toggle>(canvas, "a", new(-100, 0), new(50, 50));
        var b = Control<Toggle>(canvas, "b", new(100, 0), new(50, 50));
        a.group = group;
        b.group = group;
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add("a" + v));
        b.onValueChanged.AddListener(v => log.Add("b" + v));
        // Neither toggle is on yet, and it is this frame, not the assignment of the group, that
        // turns the first one on and logs "aTrue".
        p.Frame(); // start: a group that needs one on turns the first on
        Assert.True(a.isOn);
        // The second toggle sits 100 units right of the centre, so its middle is at 640 + 100 =
        // 740.
        p.Click(740, 360);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        p.Click(740, 360); // the last one on stays on
        Assert.True(b.isOn);
        // The old toggle reports its change before the new one does. The second click on b changes
        // nothing and so leaves no entry.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, log);
    }

    [Fact]
    public void Slider_follows_press_and_drag_along_its_track_and_arrow_keys()
    {
        var (world, canvas, p) = Setup();
        var slider = Control<Slider>(canvas, "slider", Vector2.Zero, new(200, 20));
        // The fill is stretched over the whole slider by its anchors; the slider shows its value
        // by moving anchorMax, so 2.5 of 10 gives an X of 0.25.
        var fill = Node(slider, "fill", Vector2.Zero, Vector2.One, new(.5f), Vector2.Zero, Vector2.Zero);
        slider.fillRect = fill;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        p.Click(590, 360); // a quarter along (540..740)
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal(new Vector2(0.25f, 1), fill.anchorMax);
        // The drag ends 160 pixels past the track's right edge at 740, so the value stops at the
        // maximum instead of growing on.
        p.Drag(new Vector2(590, 360), new Vector2(900, 360));
        Assert.Equal(10f, slider.value);
        slider.wholeNumbers = true;
        // With whole numbers on, an arrow key moves the value by one, from 10 to 9. The key
        // reaches the slider without any explicit selection after the presses above.
        p.Key(UIKey.Left);
        Assert.Equal(9f, slider.value);
        Assert.Equal(9f, values[^1]);
    }

    [Fact]
    public void Input_field_takes_typed_text_reports_every_edit_and_ends_on_enter()
    {
        var (world, canvas, p) = Setup();
        var field = Control<InputField>(canvas, "name", Vector2.Zero, new(300, 40));
        var text = With<Text>(Centered(field, "text", Vector2.Zero, new(300, 40)));
        var placeholder = With<Text>(Centered(field, "placeholder", Vector2.Zero, new(300, 40)));
        placeholder.text = "Your name";
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = 6;
        var edits = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(edits.Add);
        field.onEndEdit.AddListener(ended.Add);
        p.Frame();
        Assert.True(placeholder.enabled);

        p.Click(640, 360);
        Assert.True(field.isFocused);
        p.Type("ab");
        p.Type("<b>");
        // Left puts the caret before ">", so Backspace removes the "b" and the next text lands
        // between the brackets. Moving the caret is not an edit, which is why only four entries
        // are logged.
        p.Key(UIKey.Left);
        p.Key(UIKey.Backspace);
        p.Type("中文");
        Assert.Equal(new[] { "ab", "ab<b>", "ab<>", "ab<中文>" }, edits);
        // The field already holds six characters, counted as characters and not bytes, so all
        // three new ones are refused.
        p.Type("xyz"); // over the limit of six
        Assert.Equal("ab<中文>", field.text);
        Assert.Equal("ab<中文>", text.text); // shown as typed, no tags read
        Assert.False(placeholder.enabled);
        p.Key(UIKey.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ab<中文>" }, ended);
    }

    // The window's feed: engine keys and the pointer, as the back end sets them between frames.
    private static void Between(World world, Action feed) { feed(); world.Step(1f / 60f); }

    [Fact]
    public void Input_field_edits_with_the_window_keys_and_pastes_up_to_its_limit()
    {
        var (world, canvas, _) = Setup();
        UIInput.Source = new EngineInputSource();
        // The reader is static and is replaced below, so it is kept here to be put back in the
        // finally block.
        var clipboard = Clipboard.Reader;
        try
        {
            var field = Control<InputField>(canvas, "name", Vector2.Zero, new(300, 40));
            field.textComponent = With<Text>(Centered(field, "text", Vector2.Zero, new(300, 40)));
            field.characterLimit = 8;
            Between(world, () => Input.SetMousePosition(new Vector2(640, 360)));
            Between(world, () => Input.SetMouseButton(0, true));
            Between(world, () => Input.SetMouseButton(0, false));
            Assert.True(field.isFocused);

            // Press and release take a frame each, so one call advances the world by two frames.
            void Key(KeyCode k) { Between(world, () => Input.SetKey(k, true)); Between(world, () => Input.SetKey(k, false)); }
            Between(world, () => UIInput.PushTypedText("星野ab"));
            // Home and Delete remove the first character, leaving "野ab". End, Left and Backspace
            // then remove the "a", which leaves the caret at 1, between "野" and "b".
            Key(KeyCode.Home);
            Key(KeyCode.Delete);
            Key(KeyCode.End);
            Key(KeyCode.LeftArrow);
            Key(KeyCode.Backspace);
            Assert.Equal("野b", field.text);
            Assert.Equal(1, field.caretPosition);

            // Two characters are present and the limit is eight, so six fit: "指挥官XYZ". They go in
            // at caret 1, which moves it to 1 + 6 = 7.
            Clipboard.Reader = () => "指挥官\nXYZ-123456";
            // Control goes down a frame before V and comes up after it, so it is held for the
            // whole key press.
            Between(world, () => Input.SetKey(KeyCode.LeftControl, true));
            Key(KeyCode.V);
            Between(world, () => Input.SetKey(KeyCode.LeftControl, false));
            Assert.Equal("野指挥官XYZb", field.text); // the line break dropped, cut at eight characters
            Assert.Equal(7, field.caretPosition);
            Key(KeyCode.V); // without Control it is just a key
            Assert.Equal("野指挥官XYZb", field.text);
        }
        finally
        {
            Clipboard.Reader = clipboard;
            UIInput.Source = new EngineInputSource();
            // An assertion that fails between a press and its release would otherwise leave a key
            // or button held in the static input state.
            Input.ReleaseAll();
        }
    }

    [Fact]
    public void The_caret_of_a_focused_field_is_drawn_solid_in_its_colour()
    {
        var (world, canvas, p) = Setup();
        var field = Control<InputField>(canvas, "name", Vector2.Zero, new(300, 40));
        field.textComponent = With<Text>(Centered(field, "text", Vector2.Zero, new(300, 40)));
        field.caretColor = new Color(1f, 0.5f, 0f);
        field.caretBlinkRate = 0; // steady, so every frame has it
        p.Click(640, 360);
        p.Type("ab");
        // The caret is picked out of the font atlas batches by its colour alone: a green of 0.5
        // becomes 127.5 and is rounded to 128.
        var caret = UIDraw.Collect(1280, 720)
            .Where(b => b.Texture == FontAtlas.Texture)
            .SelectMany(b => b.Vertices)
            .Where(v => v.Color.r == 255 && v.Color.g == 128 && v.Color.b == 0)
            .ToList();
        Assert.NotEmpty(caret);
        var atlas = FontAtlas.Texture;
        foreach (var v in caret)
        {
            // A UV of exactly 1 would give an index one past the last texel, so both coordinates
            // are clamped.
            int x = Math.Clamp((int)(v.UV.X * atlas.Width), 0, atlas.Width - 1);
            int y = Math.Clamp((int)(v.UV.Y * atlas.Height), 0, atlas.Height - 1); // drawn uvs count rows from the top
            Assert.True(atlas.Pixels[y * atlas.Width + x] == 255, $"uv {v.UV} at {x},{y} of {atlas.Width}: {atlas.Pixels[y * atlas.Width + x]}"); // an opaque texel, not an empty corner of the atlas
        }
    }

    [Theory]
    [InlineData("tap inside one frame", 1)]
    [InlineData("two taps in two frames", 2)]
    [InlineData("held, then up and down again inside one frame", 1)]
    public void A_click_shorter_than_a_frame_reaches_the_button_exactly_once(string how, int clicks)
    {
        var (world, canvas, _) = Setup();
        UIInput.Source = new EngineInputSource();
        try
        {
            var button = Control<Button>(canvas, "b", Vector2.Zero, new(200, 80));
            int seen = 0;
            button.onClick.AddListener(() => seen++);
            Between(world, () => Input.SetMousePosition(new Vector2(640, 360)));
            // The button is already up again when the frame runs, so looking only at its current
            // state would miss the tap.
            void Tap() => Between(world, () => { Input.SetMouseButton(0, true); Input.SetMouseButton(0, false); });
            switch (how)
            {
                case "tap inside one frame": Tap(); break;
                case "two taps in two frames": Tap(); Tap(); break;
                default:
                    Between(world, () => Input.SetMouseButton(0, true)); // a press that is held: no click yet
                    // The release ends the held press and gives the first click; the press in the
                    // same feed starts a second one, which clicks only when it is released later.
                    Between(world, () => { Input.SetMouseButton(0, false); Input.SetMouseButton(0, true); });
                    Assert.Equal(1, seen);
                    Between(world, () => Input.SetMouseButton(0, false));
                    // The row's 1 is the count at the check in the middle. This branch goes on to
                    // a second release, so the final count is 2.
                    clicks = 2;
                    break;
            }
            // Idle frames leave room for a late or repeated click to show up before the count is
            // compared.
            world.Run(3);
            Assert.Equal(clicks, seen);
        }
        finally
        {
            UIInput.Source = new EngineInputSource();
            Input.ReleaseAll();
        }
    }

    [Fact]
    public void Tab_moves_the_selection_in_reading_order_and_enter_submits()
    {
        var (world, canvas, p) = Setup();
        var first = Control<Button>(canvas, "first", new(0, 100), new(100, 40));
        var second = Control<Button>(canvas, "second", new(0, 0), new(100, 40));
        var third = Control<Button>(canvas, "third", new(150, 0), new(100, 40));
        string clicked = "";
        second.onClick.AddListener(() => clicked = "second");
        var es = UIRuntime.Current.EventSystem;
        // With nothing selected, Tab picks the topmost button. The next Tab goes down a row to the
        // left one, and Right and Left move within that row.
        p.Key(UIKey.Tab);
        Assert.Same(first.gameObject, es.currentSelectedGameObject);
        p.Key(UIKey.Tab);
        Assert.Same(second.gameObject, es.currentSelectedGameObject);
        p.Key(UIKey.Right);
        Assert.Same(third.gameObject, es.currentSelectedGameObject);
        p.Key(UIKey.Left);
        p.Key(UIKey.Enter);
        Assert.Equal("second", clicked);
    }

    [Fact]
    public void Scroll_view_drags_its_content_and_clamps_at_the_ends()
    {
        var (world, canvas, p) = Setup();
        var view = Centered(canvas, "view", Vector2.Zero, new(200, 200));
        With<Image>(view);
        With<RectMask2D>(view);
        var scroll = With<ScrollRect>(view);
        // The content hangs from the top edge of the view and is 600 tall in a view of 200, so it
        // can travel 400 units. The normalized position is 1 at the top and 0 at the bottom.
        var content = Node(view, "content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 600));
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        p.Frame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        p.Drag(new Vector2(640, 300), new Vector2(640, 400)); // up by 100
        Assert.Equal(100f, content.anchoredPosition.Y, 2);
        // 100 of 400 units have been scrolled, which gives 1 − 0.25 = 0.75.
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);
        p.Drag(new Vector2(640, 300), new Vector2(640, 1000));
        Assert.Equal(400f, content.anchoredPosition.Y, 2);
        // Setting the position moves the content at once, without a frame in between.
        scroll.verticalNormalizedPosition = 1;
        Assert.Equal(0f, content.anchoredPosition.Y, 2);

        var moves = new List<Vector2>();
        // The listener is added after the jump and still hears of it, because the event is raised
        // during a later frame and not in the setter.
        scroll.onValueChanged.AddListener(moves.Add);
        p.MoveTo(640, 360);
        Assert.Equal(new[] { new Vector2(0, 1) }, moves); // the jump to the top, reported once
        moves.Clear();
        p.Input.ScrollDelta = new Vector2(0, -1); // wheel towards the user: further down the list
        p.Frame();
        Assert.Equal(scroll.scrollSensitivity, content.anchoredPosition.Y, 2);
        Assert.Single(moves);
        // Five notches up would go further than the one notch just scrolled down, so the content
        // stops at 0.
        p.Input.ScrollDelta = new Vector2(0, 5);
        p.Frame();
        Assert.Equal(0f, content.anchoredPosition.Y, 2); // clamped at the top
    }
}
