/*
 * Builds one fixed canvas of widgets for tests that draw it and look at the result. Build creates
 * the canvas, puts the larger pieces at set screen points through Place and leaves the children of
 * layout groups to be arranged by their group. The public points belong to the coordinates used in
 * Build, so both must change together. The placed widgets reach x 1240 and y 710, so a smaller
 * window would cut some off.
 */
using System.Numerics;
using Jointwave.Engine.Ui;

namespace Jointwave.Engine.Tests;

/// <summary>A scene with one of every widget kind, at known places, for the drawing tests.</summary>
internal static class Gallery
{
    public static readonly Vector2 RedSquareCenter = new(60, 660); // screen pixels, y up
    /// <summary>
    /// The split image is 120 high around y 640, so it spans 580 to 700: this point falls in its
    /// blue upper half and the next one, at y 600, in the green lower half.
    /// </summary>
    public static readonly Vector2 RawImageTop = new(220, 680);
    public static readonly Vector2 RawImageBottom = new(220, 600);

    public static Texture2D SplitTexture()
    {
        // Bottom half green, top half blue: row 0 is the bottom row.
        var t = new Texture2D(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                t.SetPixel(x, y, y < 32 ? Color.Green : Color.Blue);
        t.Apply();
        return t;
    }

    public static SceneObject Build(EngineHost engine)
    {
        var canvas = UiFactory.Canvas(engine, "MainCanvas");
        UiFactory.Panel(canvas, "Background", new Color(0.18f, 0.2f, 0.25f, 1)).GetComponent<Image>()!.RaycastTarget = false;

        Place(UiFactory.Image(canvas, "Red", Color.Red, 80, 80).Transform, RedSquareCenter);
        Place(UiFactory.RawImage(canvas, "Split", SplitTexture(), 100, 120).Transform, new Vector2(220, 640));
        var fill = UiFactory.Image(canvas, "Fill", Color.Yellow, 200, 30);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.6f;
        Place(fill.Transform, new Vector2(420, 680));
        var sprite = UiFactory.Image(canvas, "Sprite", Color.White, 60, 60);
        // The rectangle takes rows 0 to 31 of the texture, which are all green; any blue in the
        // drawn sprite means the rectangle was ignored or flipped.
        sprite.Sprite = new Sprite(SplitTexture(), new Rect(0, 0, 64, 32));
        Place(sprite.Transform, new Vector2(570, 680));

        var rich = UiFactory.Text(canvas, "Rich", "<color=#ff4000>Model</color> is <color=#40ff40>initializing...</color>", 28);
        rich.Color = Color.White;
        rich.Transform.SizeDelta = new Vector2(600, 40);
        Place(rich.Transform, new Vector2(940, 690));
        var plain = UiFactory.Text(canvas, "Plain", "Plain <color=#ff0000>not red</color> – Größe ✓ Привет", 24);
        // With rich text off the tags have to appear as plain characters. The string also carries
        // a dash, an umlaut, a check mark and Cyrillic letters, so the font must cover more than
        // ASCII.
        plain.RichText = false;
        plain.Color = Color.White;
        plain.Transform.SizeDelta = new Vector2(600, 36);
        Place(plain.Transform, new Vector2(940, 640));

        var column = UiFactory.Object(canvas, "Controls", 360, 420);
        Place(column.Transform, new Vector2(200, 330));
        column.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 12; g.Padding = Padding.All(10); });
        column.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.15f); i.RaycastTarget = false; });
        UiFactory.Button(column, "Button", "Connect", 300, 50);
        UiFactory.Toggle(column, "Toggle", "Smooth Landmarks", isOn: true);
        UiFactory.Dropdown(column, "Dropdown", ["Lite", "Full"]);
        UiFactory.InputField(column, "InputField", "192.168.1.20", "Device IP");
        UiFactory.InputField(column, "Empty", "", "Placeholder");

        var scroll = UiFactory.ScrollView(canvas, "Scroll View", 320, 300, "Contents");
        Place(scroll.Transform, new Vector2(600, 330));
        for (var i = 0; i < 12; i++)
            UiFactory.Text(scroll.Content!.Object, "Row " + i, "Row " + i, 22).Color = Color.Black;

        var row = UiFactory.Object(canvas, "Row", 400, 60);
        Place(row.Transform, new Vector2(1000, 500));
        row.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 10);
        foreach (var c in new[] { Color.Red, Color.Green, Color.Blue })
            UiFactory.Image(row, "Cell", c, 60, 60);

        var grid = UiFactory.Object(canvas, "Solution Grid", 300, 200);
        Place(grid.Transform, new Vector2(1000, 330));
        // Two 140-wide cells and a gap of 10 take 290 of the 300 width; four buttons make two
        // rows, 110 of the 200 height.
        grid.AddComponent<GridLayoutGroup>(g => { g.Columns = 2; g.CellSize = new Vector2(140, 50); g.CellSpacing = new Vector2(10, 10); });
        for (var i = 0; i < 4; i++) UiFactory.Button(grid, "Scene " + i, "Scene " + i, 140, 50);

        var turned = UiFactory.Object(canvas, "Turned", 300, 60);
        Place(turned.Transform, new Vector2(1000, 120));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        turned.AddComponent<Image>(i => i.Color = new Color(0.3f, 0.3f, 0.6f, 1));
        var turnedLabel = UiFactory.Text(turned, "Label", "Upside down", 28);
        turnedLabel.Color = Color.White;
        return canvas;
    }

    /// <summary>Centres the object on a screen point of a canvas that fills the window.</summary>
    public static void Place(Transform t, Vector2 screenPoint)
    {
        // Both anchors at the lower-left corner make the anchored position count from there, so on
        // a direct child of the canvas it equals the screen point, y up. Deeper children would be
        // offset by their parent.
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.AnchoredPosition = screenPoint;
    }
}
