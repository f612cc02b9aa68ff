/*
 * Drives the engine's UI widgets in a simulated 800 x 600 window and checks what they report,
 * where they sit and what they draw. A test that needs a window builds one with World(), adds
 * widgets through UiFactory, queues pointer, key or wheel input on the backend and calls
 * Engine.Step to have it handled and a frame drawn. Results are then read from listeners,
 * transforms or the recording renderer's draw commands. Input must be queued before the Step that
 * is to handle it. Screen Y grows upward, so expected positions count from the lower-left corner.
 */
using System.Numerics;
using Jointwave.Engine.Ui;

namespace Jointwave.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with "using var
    /// _ = w". The fixed size matters: expected coordinates such as the screen centre (400, 300)
    /// are written out as numbers.
    /// </summary>
    private static (TestWorld World, SceneObject Canvas) World()
    {
        var w = new TestWorld(800, 600);
        var canvas = UiFactory.Canvas(w.Engine);
        return (w, canvas);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their mean is the centre even when the object is
    /// turned, as the 180 degree test needs.
    /// </summary>
    private static Vector2 CenterOf(SceneObject o)
    {
        var c = o.Transform.ScreenCorners();
        return (c[0] + c[2]) / 2;
    }

    [Fact]
    public void Values_set_from_code_fire_change_events_only_when_they_change()
    {
        var (w, canvas) = World();
        using var _ = w;
        var toggle = UiFactory.Toggle(canvas, "Toggle", "t");
        var dropdown = UiFactory.Dropdown(canvas, "Dropdown", ["Async", "NonBlockingSync", "Sync"]);
        var field = UiFactory.InputField(canvas, "InputField");
        var events = new List<string>();
        toggle.OnValueChanged.AddListener(v => events.Add("toggle " + v));
        dropdown.OnValueChanged.AddListener(v => events.Add("dropdown " + v));
        field.OnValueChanged.AddListener(v => events.Add("field " + v));

        // The second assignment repeats the value and must add no event; the list below holds one
        // "toggle True".
        toggle.IsOn = true;
        toggle.IsOn = true;
        // Goes back to off without an event, yet the checkmark must follow: it is checked as
        // disabled further down.
        toggle.SetIsOnWithoutNotify(false);
        dropdown.Value = 2;
        dropdown.Value = 7; // clamped to the last option, unchanged
        dropdown.Value = -3; // clamped to 0
        field.Text = "170";
        field.Text = "170";
        field.SetTextWithoutNotify("");
        Assert.Equal(["toggle True", "dropdown 2", "dropdown 0", "field 170"], events);
        Assert.Equal("Async", dropdown.CaptionText!.Text);
        Assert.False(toggle.Checkmark!.Enabled);

        // Value is clamped against the current options, so the new ones must be in place before
        // index 1 is chosen.
        dropdown.ClearOptions();
        dropdown.AddOptions(["Lite", "Full"]);
        dropdown.Value = 1;
        Assert.Equal("Full", dropdown.CaptionText.Text);
    }

    [Fact]
    public void Clicks_reach_buttons_toggles_and_dropdown_entries_through_simulated_input()
    {
        var (w, canvas) = World();
        using var _ = w;
        var button = UiFactory.Button(canvas, "Button", "Go");
        button.Transform.AnchoredPosition = new Vector2(0, 200);
        var toggle = UiFactory.Toggle(canvas, "Toggle", "t");
        toggle.Transform.AnchoredPosition = new Vector2(0, 100);
        var dropdown = UiFactory.Dropdown(canvas, "Dropdown", ["Lite", "Full"]);
        dropdown.Transform.AnchoredPosition = new Vector2(0, -100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Starts at -1 because 0 is a real option index; a listener that was not called can thus
        // be told from a choice of the first entry.
        var picked = -1;
        dropdown.OnValueChanged.AddListener(v => picked = v);
        w.Engine.Step();

        // Both clicks are queued at once, and the four frames that follow leave two for each press
        // and release.
        w.Backend.Click(CenterOf(button.Object)).Click(CenterOf(toggle.Object));
        w.Engine.Step(4);
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);

        // The back key with the list open closes the list, and nothing else sees it.
        var backs = 0;
        canvas.AddComponent<Recorder>(r => r.OnUpdate = () => { if (w.Engine.Input.BackPressed) backs++; });
        w.Backend.Click(CenterOf(dropdown.Object));
        w.Engine.Step(2);
        Assert.True(dropdown.IsOpen);
        w.Backend.Press(Key.Escape);
        w.Engine.Step(2);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, backs);
        // With the list closed the same key reaches the recorder, which shows that the open list
        // was what held back the first press.
        w.Backend.Press(Key.Escape);
        w.Engine.Step(2);
        Assert.Equal(1, backs);

        // Open the list, then click the second entry (one item height below the first).
        var center = CenterOf(dropdown.Object);
        w.Backend.Click(center);
        w.Engine.Step(2);
        Assert.True(dropdown.IsOpen);
        // Subtracting moves down the screen. The first entry lies one item height below the
        // dropdown's centre and the second two, and picking the second reports the zero-based
        // index 1.
        w.Backend.Click(center - new Vector2(0, 2 * dropdown.ItemHeight));
        w.Engine.Step(2);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, picked);

        // A press that starts on the button and ends elsewhere is no click; a disabled button ignores clicks.
        w.Backend.PointerDown(CenterOf(button.Object)).PointerUp(new Vector2(5, 5));
        button.Interactable = false;
        w.Backend.Click(CenterOf(button.Object));
        w.Engine.Step(4);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Input_field_edits_at_the_caret_and_reports_each_keystroke_and_the_end_of_the_edit()
    {
        var (w, canvas) = World();
        using var _ = w;
        var field = UiFactory.InputField(canvas, "InputField", "1");
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        w.Engine.Step();
        // The click leaves the caret behind the "1", so the text goes 1, 18, 180, then 18 after
        // Backspace. Home moves the caret to the front without a change event, and the "2" typed
        // there gives 218.
        w.Backend.Click(CenterOf(field.Object)).Type("80").Press(Key.Backspace).Press(Key.Home).Type("2");
        // The line break at the end must not get into the field: the paste turns 218 into 2518,
        // and the edit ends once, through Enter.
        w.Backend.ClipboardText = "5\n";
        w.Backend.Press(Key.V, Key.LeftControl).Press(Key.Enter);
        w.Engine.Step(8);
        Assert.Equal(["18", "180", "18", "218", "2518"], changes); // the paste lands at the caret, after the "2"
        Assert.Equal(["2518"], ends);
        Assert.False(field.IsFocused);
        Assert.Equal("2518", field.TextComponent!.Text);
        // Typed text is shown literally, so markup entered by a user is not turned into colours.
        Assert.False(field.TextComponent.RichText);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var (w, canvas) = World();
        using var _ = w;
        var field = UiFactory.InputField(canvas, "InputField");
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        w.Engine.Step();
        // The point (3, 3) is near the window's lower-left corner, well away from the centred
        // field, so the second click takes the focus off it.
        w.Backend.Click(CenterOf(field.Object)).Click(new Vector2(3, 3));
        w.Engine.Step(4);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_canvas_turned_by_180_degrees_is_hit_where_it_is_drawn()
    {
        var (w, canvas) = World();
        using var _ = w;
        var main = UiFactory.Stretched(canvas, "MainCanvas");
        var button = UiFactory.Button(main, "Button", "x", 100, 50);
        // With both anchors on one point the button keeps its own size, and its position is an
        // offset from that corner: (0 + 60, 600 - 40) gives the centre (60, 560) checked below.
        button.Transform.AnchorMin = button.Transform.AnchorMax = new Vector2(0, 1); // upper-left corner
        button.Transform.AnchoredPosition = new Vector2(60, -40);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        w.Engine.Step();
        Assert.Equal(new Vector2(60, 560), CenterOf(button.Object));

        main.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        w.Engine.Step();
        // Turned about the screen centre (400, 300), the upper-left button lands lower-right.
        var turned = CenterOf(button.Object);
        // A half turn about (400, 300) maps x to 800 - x and y to 600 - y, so (60, 560) becomes
        // (740, 40).
        Assert.Equal(740, turned.X, 3);
        Assert.Equal(40, turned.Y, 3);
        // The place the button has left must no longer react; a hit test that ignored the rotation
        // would count a click here.
        w.Backend.Click(new Vector2(60, 560));
        w.Engine.Step(2);
        Assert.Equal(0, clicks);
        w.Backend.Click(new Vector2(740, 40));
        w.Engine.Step(2);
        Assert.Equal(1, clicks);

        var rec = (RecordingRenderer)w.Backend.Renderer!;
        var quad = rec.Commands.First(c => c.Kind == DrawKind.Quad && c.Color == UiFactory.ControlColor);
        // The button is 100 wide, so before the turn its lower-left corner was at x = 60 - 50 =
        // 10; afterwards it is at 800 - 10 = 790.
        Assert.Equal(790, quad.Corners[0].X, 3); // the drawn lower-left corner is now on the right
    }

    [Fact]
    public void Hit_testing_respects_raycast_flags_masks_and_drawing_order()
    {
        var (w, canvas) = World();
        using var _ = w;
        var back = UiFactory.Image(canvas, "Back", Color.Red, 200, 200);
        var front = UiFactory.Image(canvas, "Front", Color.Blue, 200, 200);
        // Both images cover the centre. The one added later is drawn on top and wins the hit, and
        // it does so before a frame has run.
        Assert.Same(front, w.Engine.Ui.Raycast(new Vector2(400, 300)));
        front.RaycastTarget = false;
        Assert.Same(back, w.Engine.Ui.Raycast(new Vector2(400, 300)));

        var scroll = UiFactory.ScrollView(canvas, "Scroll View", 200, 100);
        // The item is 300 high in a view of 100, which spans y 250 to 350 around the screen
        // centre, so it hangs out far below.
        var item = UiFactory.Image(scroll.Content!.Object, "Item", Color.Green, 180, 300);
        // The layout has to place the item inside the scroll content before the hit tests below
        // mean anything.
        w.Engine.Step();
        // The item reaches below the viewport, but the mask hides (and shields) that part.
        Assert.Same(item, w.Engine.Ui.Raycast(new Vector2(400, 300)));
        // At y = 200 the point is 50 below the view's lower edge, where the item would still be
        // hit if the mask were ignored.
        Assert.NotSame(item, w.Engine.Ui.Raycast(new Vector2(400, 200)));
    }

    [Fact]
    public void Scroll_view_moves_content_by_wheel_and_drag_within_bounds()
    {
        var (w, canvas) = World();
        using var _ = w;
        var scroll = UiFactory.ScrollView(canvas, "Scroll View", 200, 200);
        for (var i = 0; i < 10; i++) UiFactory.Image(scroll.Content!.Object, "Row", Color.Gray, 100, 50);
        w.Engine.Step();
        var content = scroll.Content!;
        // Ten rows of 50, nine gaps of 8 and 16 of padding make 588. The normalized position is 1
        // at the top and 0 at the bottom.
        Assert.Equal(10 * 50 + 9 * 8 + 16, content.Rect.Height, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        w.Backend.Wheel(new Vector2(400, 300), -2); // wheel down scrolls the content up
        w.Engine.Step();
        // Two notches move the content by 80, that is 40 units a notch.
        Assert.Equal(80, content.AnchoredPosition.Y, 3);

        // The content can travel 588 - 200 = 388 units. The second move asks for 1700 in all, so
        // the position has to stop at the lower bound.
        w.Backend.PointerDown(new Vector2(400, 300)).PointerMove(new Vector2(400, 340)).PointerMove(new Vector2(400, 2000)).PointerUp(new Vector2(400, 2000));
        w.Engine.Step(4);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3); // clamped at the bottom
        scroll.VerticalNormalizedPosition = 1;
        w.Engine.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Layout_groups_place_children_from_the_top_left()
    {
        var (w, canvas) = World();
        using var _ = w;
        var column = UiFactory.Object(canvas, "Column", 300, 100);
        // Padding takes left, right, top, bottom. FitContent lets the column replace its height of
        // 100 by what the children need: 20 + 40 + 10 + 60 + 0 = 130.
        column.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10; g.Padding = new Padding(5, 5, 20, 0); g.FitContent = true; });
        var a = UiFactory.Image(column, "A", Color.Red, 50, 40);
        var hidden = UiFactory.Image(column, "Hidden", Color.Red, 50, 40);
        // An inactive child takes neither room nor spacing. If it were counted, B would start at
        // 120 instead of 70 and the column would be 180 high.
        hidden.Object.SetActive(false);
        var b = UiFactory.Image(column, "B", Color.Red, 50, 60);
        var grid = UiFactory.Object(canvas, "Grid", 300, 10);
        grid.AddComponent<GridLayoutGroup>(g => { g.Columns = 2; g.CellSize = new Vector2(100, 30); g.CellSpacing = new Vector2(10, 5); g.FitContent = true; });
        var cells = Enumerable.Range(0, 3).Select(i => UiFactory.Image(grid, "C" + i, Color.Red)).ToList();
        w.Engine.Step();

        Assert.Equal(new Rect(-150, -65, 300, 130), column.Transform.Rect);
        // Gives the child's upper-left corner as a distance from the parent's upper-left corner,
        // with Y counted downward. A rect is relative to its own pivot, so the pivot's place in
        // the parent is added first. For A the left edge is at -145 and the top at 45 in a parent
        // starting at -150 and 65, which gives (5, 20).
        static Vector2 TopLeftInParent(Transform t)
        {
            var p = t.Object.Parent!.Transform.Rect;
            var pivot = t.PivotIn(p);
            return new Vector2(pivot.X + t.Rect.XMin - p.XMin, p.YMax - (pivot.Y + t.Rect.YMax));
        }
        Assert.Equal(new Vector2(5, 20), TopLeftInParent(a.Transform));
        // Children are stretched to the column's inner width, 300 - 5 - 5 = 290, whatever width
        // they were created with.
        Assert.Equal(290, a.Transform.Rect.Width, 3);
        Assert.Equal(new Vector2(5, 70), TopLeftInParent(b.Transform));
        // The second cell starts after one width and one gap, 100 + 10. The third wraps to the
        // next row at 30 + 5 = 35, and two rows with one gap make the height of 65.
        Assert.Equal(new Vector2(110, 0), TopLeftInParent(cells[1].Transform));
        Assert.Equal(new Vector2(0, 35), TopLeftInParent(cells[2].Transform));
        Assert.Equal(65, grid.Transform.Rect.Height, 3);
    }

    /// <summary>
    /// The bars in the expected text mark where runs meet; they are removed before the joined text
    /// is compared, and the count is checked separately. In the second case the inner closing tag
    /// returns to the outer colour, hence five runs. In the third the bold tags vanish, while a
    /// colour that can't be read leaves its opening and closing tags in the text.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>red</color> plain", "red| plain", 2)]
    [InlineData("a <color=#00ff0080>b <color=#0000ff>c</color> d</color> e", "a |b |c| d| e", 5)]
    [InlineData("<b>bold</b> <color=nope>x</color>", "bold <color=nope>x</color>", 1)]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", 1)]
    public void Rich_text_splits_into_colour_runs_and_leaves_unknown_markup_alone(string text, string expected, int runs)
    {
        var parsed = RichText.Parse(text, Color.Black);
        Assert.Equal(runs, parsed.Count);
        Assert.Equal(expected.Replace("|", ""), string.Concat(parsed.Select(r => r.Text)));
        if (runs == 2) Assert.Equal(new Color32(255, 0, 0), (Color32)parsed[0].Color);
        // Run 1 is the "b " in #00ff0080; the last two hex digits are the alpha, and 80 in hex is
        // 128.
        if (runs == 5) Assert.Equal((byte)128, ((Color32)parsed[1].Color).A);
    }

    [Fact]
    public void Labels_draw_markup_as_colours_or_as_plain_text()
    {
        var (w, canvas) = World();
        using var _ = w;
        var label = UiFactory.Text(canvas, "Message", "<color=#ff0000>Great</color> news", 20);
        var plain = UiFactory.Text(canvas, "Device", "<color=#ff0000>evil</color>", 20);
        plain.RichText = false;
        w.Engine.Step();
        var texts = ((RecordingRenderer)w.Backend.Renderer!).Texts.ToList();
        // The first label yields one draw command per colour run, the second a single one with its
        // tags intact.
        Assert.Equal(["Great", " news", "<color=#ff0000>evil</color>"], texts);
    }

    // Options are often names from outside (cameras, files): the caption draws them as the list does, literally.
    [Fact]
    public void A_dropdown_draws_its_options_as_plain_text()
    {
        var (w, canvas) = World();
        using var _ = w;
        var dropdown = UiFactory.Dropdown(canvas, "Dropdown", ["<color=#ff0000>evil</color>", "plain"]);
        w.Engine.Step();
        Assert.Contains("<color=#ff0000>evil</color>", ((RecordingRenderer)w.Backend.Renderer!).Texts);
        // Whole strings are compared, so the literal caption does not count as "evil"; that entry
        // would appear if the markup had been parsed.
        Assert.DoesNotContain("evil", ((RecordingRenderer)w.Backend.Renderer!).Texts);
    }

    [Fact]
    public void Wrapped_labels_break_at_spaces_and_keep_colours()
    {
        var (w, canvas) = World();
        using var _ = w;
        // 10 units per character at size 20: 12 characters fit in 120 units.
        var label = UiFactory.Text(canvas, "Message", "We found a <color=#ff0000>few devices</color> here", 20);
        label.Transform.SizeDelta = new Vector2(120, 100);
        label.Wrap = true;
        w.Engine.Step();
        var drawn = ((RecordingRenderer)w.Backend.Renderer!).Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        // "We found a few" would need 14 characters and "few devices here" 16, so both lines break
        // earlier. The space before "here" is dropped at the break, while the one that ends the
        // first run stays.
        Assert.Equal(["We found a ", "few devices", "here"], drawn.Select(c => c.Text));
        Assert.Equal(new Color(1, 0, 0, 1), drawn[1].Color);
        Assert.Equal(drawn[0].Corners[0].Y - 20, drawn[1].Corners[0].Y, 3); // one line further down
        Assert.Equal(drawn[1].Corners[0].Y - 20, drawn[2].Corners[0].Y, 3);
        Assert.Equal(drawn[0].Corners[0].X, drawn[2].Corners[0].X, 3);
    }

    [Fact]
    public void A_colour_runs_across_line_breaks_and_ends_at_its_closing_tag()
    {
        var (w, canvas) = World();
        using var _ = w;
        UiFactory.Text(canvas, "Message", "<color=#ffff00>Unable to find\nPlease retry</color>\n\nplain", 20);
        w.Engine.Step();
        var drawn = ((RecordingRenderer)w.Backend.Renderer!).Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(["Unable to find", "Please retry", "plain"], drawn.Select(c => c.Text));
        // Both lines inside the tag are yellow, and the text after the closing tag returns to the
        // label's default black. The empty line produces no draw command, but it still takes up 20
        // units, as the distance of 40 below shows.
        Assert.Equal([new Color(1, 1, 0, 1), new Color(1, 1, 0, 1), Color.Black], drawn.Select(c => c.Color));
        // The empty line between keeps its place.
        Assert.Equal(drawn[1].Corners[0].Y - 40, drawn[2].Corners[0].Y, 3);
    }

    [Fact]
    public void Canvas_with_a_reference_width_scales_layout_units_to_the_window()
    {
        var (w, canvas) = World(); // 800 x 600
        using var _ = w;
        // The scale becomes 800 / 400 = 2, so the canvas is 400 x 300 units. The box of 100 units
        // covers 200 pixels around the centre, from (300, 200) to (500, 400).
        canvas.GetComponent<Canvas>()!.ReferenceWidth = 400;
        var box = UiFactory.Image(canvas, "Box", Color.Red, 100, 100);
        Assert.Equal(new Rect(-200, -150, 400, 300), canvas.Transform.Rect);
        var corners = box.Transform.ScreenCorners();
        Assert.Equal(new Vector2(300, 200), corners[0]);
        Assert.Equal(new Vector2(500, 400), corners[2]);
    }

    /// <summary>
    /// Throws from inside the engine's click dispatch, so the test can see whether the exception
    /// gets out of Step.
    /// </summary>
    private sealed class FaultyHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void A_failing_input_handler_is_logged_and_the_frame_goes_on()
    {
        var (w, canvas) = World();
        using var _ = w;
        var target = UiFactory.Image(canvas, "Target", Color.Red, 100, 100);
        target.Object.AddComponent<FaultyHandler>();
        var journal = new List<string>();
        w.Add<Recorder>("r", r => r.Journal = journal);
        w.Backend.Click(new Vector2(400, 300));
        w.Engine.Step(3);
        Assert.True(w.LogSink.Contains("handler broke", LogType.Error));
        // One update in each of the three frames: the exception neither ends a frame early nor
        // keeps other components from running.
        Assert.Equal(3, journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void Filled_images_and_sprites_draw_the_part_they_show()
    {
        var (w, canvas) = World();
        using var _ = w;
        var bar = UiFactory.Image(canvas, "Bar", Color.Red, 200, 20);
        bar.Type = ImageType.Filled;
        // Values above 1 are clamped when set, so reading back gives 1 before a frame is drawn.
        bar.FillAmount = 1.7f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = 0.25f;
        var sheet = new Texture2D(64, 32);
        var icon = UiFactory.Image(canvas, "Icon", Color.White, 50, 50);
        icon.Sprite = new Sprite(sheet, new Rect(32, 0, 32, 16));
        w.Engine.Step();
        var commands = ((RecordingRenderer)w.Backend.Renderer!).Commands;
        var quad = commands.Single(c => c.Kind == DrawKind.Quad);
        // A quarter of the width of 200 is drawn. Corners 0 and 3 are the two ends of the lower
        // edge.
        Assert.Equal(50, quad.Corners[3].X - quad.Corners[0].X, 3);
        var textured = commands.Single(c => c.Kind == DrawKind.TexturedQuad);
        // The sprite's pixels become fractions of the 64 x 32 sheet: 32 / 64 = 0.5 to 1 across,
        // and 0 to 16 / 32 = 0.5 upward.
        Assert.Equal(new Vector2(0.5f, 0), textured.Uvs![0]);
        Assert.Equal(new Vector2(1, 0.5f), textured.Uvs[2]);
        // An empty bar must issue no quad at all rather than one of zero width. The renderer's
        // commands are those of the latest frame, so the earlier quad does not disturb the check.
        bar.FillAmount = 0;
        w.Engine.Step();
        Assert.DoesNotContain(((RecordingRenderer)w.Backend.Renderer!).Commands, c => c.Kind == DrawKind.Quad);
    }

    [Fact]
    public void Horizontal_layout_puts_children_side_by_side_and_fits_its_width()
    {
        var (w, canvas) = World();
        using var _ = w;
        var row = UiFactory.Object(canvas, "Row", 10, 60);
        row.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 5; g.Padding = new Padding(10, 10, 0, 0); g.FitContent = true; });
        var cells = Enumerable.Range(0, 3).Select(i => UiFactory.Image(row, "C" + i, Color.Red, 40 + 10 * i, 20)).ToList();
        w.Engine.Step();
        Assert.Equal(10 + 40 + 5 + 50 + 5 + 60 + 10, row.Transform.Rect.Width, 3);
        // Measured from the row's left edge: the padding gives 10, then 10 + 40 + 5 = 55 and 55 +
        // 50 + 5 = 110.
        var xs = cells.Select(c => c.Transform.ScreenCorners()[0].X - row.Transform.ScreenCorners()[0].X).ToArray();
        Assert.Equal([10f, 55f, 110f], xs);
        // The cells were created 20 high; the group stretches them to the row's 60.
        Assert.All(cells, c => Assert.Equal(60, c.Transform.Rect.Height, 3));
    }

    [Fact]
    public void Raw_image_draws_its_uv_rectangle_and_flips_mirror_it()
    {
        // A flip starts at the opposite edge and makes the size negative, so the same area is read
        // backwards and a second flip restores the rectangle.
        Assert.Equal(new Rect(0, 1, 1, -1), UvFlip.Vertical(new Rect(0, 0, 1, 1)));
        Assert.Equal(new Rect(1, 0, -1, 1), UvFlip.Horizontal(new Rect(0, 0, 1, 1)));
        Assert.Equal(new Rect(0, 0, 1, 1), UvFlip.Vertical(UvFlip.Vertical(new Rect(0, 0, 1, 1))));

        var (w, canvas) = World();
        using var _ = w;
        var raw = UiFactory.RawImage(canvas, "Screen", new Texture2D(4, 4), 100, 100);
        raw.UvRect = UvFlip.Horizontal(new Rect(0, 0, 1, 1));
        w.Engine.Step();
        var cmd = ((RecordingRenderer)w.Backend.Renderer!).Commands.Single(c => c.Kind == DrawKind.TexturedQuad);
        Assert.Equal(new Vector2(1, 0), cmd.Uvs![0]); // lower-left corner shows the texture's lower-right
        Assert.Equal(new Vector2(0, 1), cmd.Uvs[2]);
    }
}
