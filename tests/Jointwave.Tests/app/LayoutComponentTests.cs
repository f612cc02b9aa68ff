/*
 * Exercises small layout and text components on a headless engine whose 1080 by 2400 screen is
 * mapped to a canvas 540 units wide. Each test adds what it needs under the shared canvas, changes
 * the display or a property, usually calls Step so that the components update, and then reads
 * offsets, positions or text. Decoding and orientation positions are also checked by direct calls
 * that need no frame. Pixel insets come out halved in layout units, which explains the expected
 * offsets.
 */
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Xunit;

namespace Jointwave.Tests.App;

public sealed class LayoutComponentTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(1080, 2400);
    private readonly EngineHost _engine;
    private readonly SceneObject _canvas;

    public LayoutComponentTests()
    {
        _engine = new EngineHost(_backend);
        // 1080 pixels over 540 layout units: k = 0.5.
        _canvas = UiFactory.Canvas(_engine, "Canvas");
        _canvas.GetComponent<Canvas>()!.ReferenceWidth = 540;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The panel is stretched over the canvas, so its offsets are exactly the margins kept from the
    /// edges. The component applies them during a step, so callers step the engine before reading.
    /// </summary>
    private PinToSafeArea Pinned()
    {
        var panel = UiFactory.Stretched(_canvas, "SafePanel");
        return panel.AddComponent<PinToSafeArea>();
    }

    /// <summary>
    /// In the third case the insets of 60, 20 and 40 pixels are halved to a lower-left offset of
    /// (30, 20) and an upper-right one of (-10, 0). Mirroring swaps the two corners and flips their
    /// signs, giving (10, 0) and (-30, -20), as for a panel turned by 180 degrees.
    /// </summary>
    [Theory]
    // left, right, bottom, top insets in pixels → lower-left and upper-right offsets, then mirrored
    [InlineData(0, 0, 0, 0, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0, 0, 0, 80, 0f, 0f, 0f, -40f, 0f, 40f, 0f, 0f)]
    [InlineData(60, 20, 40, 0, 30f, 20f, -10f, 0f, 10f, 0f, -30f, -20f)]
    public void The_panel_keeps_out_of_the_insets_and_mirrors_them_upside_down(
        int left, int right, int bottom, int top,
        float minX, float minY, float maxX, float maxY,
        float mirroredMinX, float mirroredMinY, float mirroredMaxX, float mirroredMaxY)
    {
        _engine.Display.SafeAreaInsets = (left, right, bottom, top);
        var pin = Pinned();
        _engine.Step();

        Assert.Equal(new Vector2(minX, minY), pin.Transform.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), pin.Transform.OffsetMax);
        // The component records the area it has applied. It lays the panel out again only when the
        // display's area differs from this record.
        Assert.Equal(_engine.Display.SafeArea, pin.lastSafeArea);

        // Applying again (a cleared record) gives the same offsets: the reference width stays the canvas's.
        pin.lastSafeArea = Rect.Zero;
        _engine.Step();
        Assert.Equal(new Vector2(minX, minY), pin.Transform.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), pin.Transform.OffsetMax);

        pin.SetSafeAreaForPortraitUpsideDown();
        Assert.Equal(new Vector2(mirroredMinX, mirroredMinY), pin.Transform.OffsetMin);
        Assert.Equal(new Vector2(mirroredMaxX, mirroredMaxY), pin.Transform.OffsetMax);
    }

    [Fact]
    public void The_panel_follows_a_changed_safe_area_and_a_cleared_record()
    {
        var pin = Pinned();
        _engine.Step();
        Assert.Equal(Vector2.Zero, pin.Transform.OffsetMax);

        _engine.Display.SafeAreaInsets = (0, 0, 0, 80);
        _engine.Step();
        Assert.Equal(new Vector2(0, -40), pin.Transform.OffsetMax);

        // The mirrored offsets are written by this call directly, without touching the comparison
        // that the next step makes.
        pin.SetSafeAreaForPortraitUpsideDown();
        _engine.Step();
        // The safe area did not change, so the mirrored offsets stay ...
        Assert.Equal(new Vector2(0, 40), pin.Transform.OffsetMin);
        // ... until someone clears the record.
        pin.lastSafeArea = Rect.Zero;
        _engine.Step();
        Assert.Equal(Vector2.Zero, pin.Transform.OffsetMin);
        Assert.Equal(new Vector2(0, -40), pin.Transform.OffsetMax);
    }

    /// <summary>
    /// Both portrait directions share one position and both landscape directions another; the
    /// remaining values fall back to zero.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0f, -220f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0f, -220f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0f, -50f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0f, -50f)]
    [InlineData(ScreenOrientation.AutoRotation, 0f, 0f)]
    [InlineData(ScreenOrientation.Unknown, 0f, 0f)]
    public void Orientation_manager_places_the_element_by_orientation(ScreenOrientation orientation, float x, float y) =>
        Assert.Equal(new Vector2(x, y), OrientationManager.PositionFor(orientation));

    [Fact]
    public void Orientation_manager_moves_its_target_each_frame()
    {
        var target = UiFactory.Object(_canvas, "Logo");
        // The manager sits on the canvas but moves another object, so its target is assigned in
        // the callback, before the first step.
        _canvas.AddComponent<OrientationManager>(m => m.targetRect = target.Transform);
        _engine.Display.Orientation = ScreenOrientation.LandscapeRight;
        _engine.Step();
        Assert.Equal(new Vector2(0, -50), target.Transform.AnchoredPosition);
        _engine.Display.Orientation = ScreenOrientation.Portrait;
        _engine.Step();
        Assert.Equal(new Vector2(0, -220), target.Transform.AnchoredPosition);
    }

    /// <summary>
    /// An escape takes in all the hex digits that follow it, and the low 16 bits of the number make
    /// the character. So 1F600 becomes F600, and 10000 becomes 0, which is replaced like any other
    /// NUL.
    /// </summary>
    [Theory]
    [InlineData("A\\u0042-C", "AB-C")]
    // Letters and digits right after an escape belong to it: 0042C is one code.
    [InlineData("A\\u0042C", "A\u042C")]
    [InlineData("caf\\u00e9", "café")]
    [InlineData("\\u0041BC", "\u41BC")]
    [InlineData("\\u1F600", "\uF600")]
    [InlineData("no escapes", "no escapes")]
    // Not hexadecimal, or too large for 32 bits: kept as it stands so that the rest still draws.
    [InlineData("\\user and \\u00e9", "\\user and é")]
    [InlineData("\\u123456789 x", "\\u123456789 x")]
    // NUL and lone surrogate halves are no characters to draw; also when the low 16 bits make them.
    [InlineData("a\\u0000 b", "a\uFFFD b")]
    [InlineData("\\uD83D!", "\uFFFD!")]
    [InlineData("\\udc00", "\uFFFD")]
    [InlineData("\\u10000", "\uFFFD")]
    public void Unicode_text_decodes_escapes(string text, string expected)
    {
        var label = UiFactory.Object(_canvas, "Text").AddComponent<UnicodeInlineText>();
        Assert.Equal(expected, label.Decode(text));
    }

    [Fact]
    public void Unicode_text_draws_the_characters_and_keeps_the_escapes_stored()
    {
        var recorder = (RecordingRenderer)_backend.Renderer!;
        // Holds one valid escape and one without hex digits, to show both the decoding and the
        // text that is left alone.
        var label = UiFactory.Object(_canvas, "Text", 400, 60).AddComponent<UnicodeInlineText>(l => l.Text = "A\\u0042 \\uzz");
        _engine.Step();
        // Decoding happens for drawing and does not write back: the label still returns the
        // escaped text, while the renderer receives the decoded one.
        Assert.Equal("A\\u0042 \\uzz", label.Text);
        Assert.Contains(recorder.Texts, t => t == "AB \\uzz");
        _engine.Step();
        Assert.Contains(recorder.Texts, t => t == "AB \\uzz");
    }

    /// <summary>
    /// The fill is scaled to 100 and rounded to a whole number without a percent sign: 0.456
    /// becomes 45.6 and then 46.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46")]
    [InlineData(1f, "100")]
    [InlineData(0f, "0")]
    public void Fill_value_number_shows_the_fill_as_a_percentage(float fill, string expected)
    {
        var bar = UiFactory.Image(_canvas, "Bar", Color.White);
        bar.Type = ImageType.Filled;
        bar.FillAmount = fill;
        var textObject = UiFactory.Object(_canvas, "Percent");
        var text = textObject.AddComponent<Label>();
        // The component writes to the label on its own object, so the label is added there as
        // well, while the bar is a separate object.
        textObject.AddComponent<FillValueNumber>(f => f.TargetImage = bar);
        _engine.Step();
        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void Settings_manager_is_the_last_one_created()
    {
        var first = new SceneObject(_engine, "First").AddComponent<SettingsManager>();
        Assert.Same(first, SettingsManager.Get());
        // Creating another manager replaces the registered one, so code that asks later receives
        // the second.
        var second = new SceneObject(_engine, "Second").AddComponent<SettingsManager>();
        Assert.Same(second, SettingsManager.Manager);
    }
}
