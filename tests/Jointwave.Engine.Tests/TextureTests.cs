/*
 * Checks texture storage and copying, then rectangle layout and rotation. Textures are compared
 * through their raw bytes and pixel accessors, with row 0 at the bottom throughout. The transform
 * tests build small object trees in a TestWorld and compare local rectangles, screen corners and
 * combined rotations with values worked out by hand or by System.Numerics.
 */
using System.Numerics;

namespace Jointwave.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void Pixels_count_rows_from_the_bottom_in_every_accessor()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);   // lower-left
        t.SetPixel(2, 1, Color.Blue);  // upper-right
        t.SetPixel(5, 5, Color.Green); // outside: ignored
        var raw = t.GetRawTextureData();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw[..4]);
        // Four bytes per pixel, rows from the bottom: pixel (2, 1) in a texture 3 wide has index 1
        // * 3 + 2 = 5 and starts at byte 20.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, raw[20..24]);
        Assert.Equal(new Color32(255, 0, 0), t.GetPixels32()[0]);
        Assert.Equal(Color.Blue, t.GetPixel(2, 1));
        Assert.Equal(Color.Blue, t.GetPixels()[5]);

        var copy = new Texture2D(3, 2);
        copy.LoadRawTextureData(raw);
        Assert.Equal(raw, copy.GetRawTextureData());
        // The length must match the texture: 6 pixels or 24 bytes for 3 by 2. Five colours or
        // three bytes are refused rather than partly copied.
        Assert.Throws<ArgumentException>(() => copy.SetPixels32(new Color32[5]));
        Assert.Throws<ArgumentException>(() => copy.LoadRawTextureData(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void Apply_bumps_the_version_that_triggers_an_upload()
    {
        var t = new Texture2D(2, 2);
        var v = t.Version;
        t.SetPixels32(new Color32[4]);
        // Writing pixels leaves the version alone. Only Apply raises it, so several edits can
        // share one upload.
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        // Apply does not create a GPU texture by itself, so the name is still 0.
        Assert.Equal(0u, t.GpuTextureName);
    }

    [Fact]
    public void Png_round_trip_keeps_the_picture_upright()
    {
        // The two halves differ from bottom to top, so a vertical flip on only one side of the
        // round trip would change the bytes.
        var t = Gallery.SplitTexture();
        var back = Texture2D.Decode(t.EncodeToPng());
        Assert.Equal(t.GetRawTextureData(), back.GetRawTextureData());
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode([1, 2, 3, 4]));
    }

    [Fact]
    public void Blit_scales_into_a_render_texture_and_read_pixels_copies_a_region_back()
    {
        var source = Gallery.SplitTexture(); // 64x64, bottom green, top blue
        var rt = RenderTexture.GetTemporary(8, 8, 24);
        Graphics.Blit(source, rt);
        // Row 0 is the bottom here as well, so the green half of the source must land in the low
        // rows.
        Assert.Equal(new Color32(0, 255, 0), rt.GetPixel32(4, 0));
        Assert.Equal(new Color32(0, 0, 255), rt.GetPixel32(4, 7));

        var previous = RenderTexture.Active;
        // ReadPixels takes its source from this static property, not from an argument. It is put
        // back in the finally block so that a failing assertion cannot leave a released texture
        // active.
        RenderTexture.Active = rt;
        try
        {
            var target = new Texture2D(4, 4);
            // The rectangle asks for rows 4 to 11, but the source ends at row 7 and the target is
            // only 4 wide. A 4 by 4 block from the blue upper half remains and fills the target.
            target.ReadPixels(new Rect(0, 4, 8, 8), 0, 0); // clipped to what both textures hold
            Assert.Equal(new Color32(0, 0, 255), target.GetPixel32(0, 0));
            Assert.Equal(new Color32(0, 0, 255), target.GetPixel32(3, 3));
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(rt);
        }

        var same = new Texture2D(64, 64);
        Graphics.CopyTexture(source, same);
        Assert.Equal(source.GetRawTextureData(), same.GetRawTextureData());
        // CopyTexture does not scale as Blit does, so differing sizes are an error.
        Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(source, new Texture2D(2, 2)));
    }
}

public class TransformTests
{
    [Fact]
    public void Rect_follows_anchors_pivot_and_offsets()
    {
        using var w = new TestWorld(800, 600);
        var canvas = Ui.UiFactory.Canvas(w.Engine);
        // The rectangle is local and measured from the pivot at the centre, which puts its
        // lower-left corner at minus half the size.
        Assert.Equal(new Rect(-400, -300, 800, 600), canvas.Transform.Rect);

        var panel = w.Object("Panel", canvas);
        panel.Transform.Stretch();
        panel.Transform.OffsetMin = new Vector2(10, 20);   // lower-left inset
        panel.Transform.OffsetMax = new Vector2(-30, -40); // upper-right inset
        // Width is 800 - 10 - 30 = 760 and height 600 - 20 - 40 = 540. The central pivot then
        // places the corner at (-380, -270).
        Assert.Equal(new Rect(-380, -270, 760, 540), panel.Transform.Rect);
        Assert.Equal(new Vector2(10, 20), panel.Transform.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.Transform.OffsetMax);
        var corners = panel.Transform.ScreenCorners();
        // Corner 0 is the lower left and corner 2 the upper right, in screen pixels from the
        // bottom left: 800 - 30 = 770 and 600 - 40 = 560.
        Assert.Equal(new Vector2(10, 20), corners[0]);
        Assert.Equal(new Vector2(770, 560), corners[2]);

        var box = w.Object("Box", panel);
        box.Transform.AnchorMin = box.Transform.AnchorMax = new Vector2(1, 1);
        // With anchor and pivot both at the upper right, the box hangs inward from the panel's
        // corner and covers x 670 to 770 and y 510 to 560. The two points tested below lie on
        // either side of its left edge.
        box.Transform.Pivot = new Vector2(1, 1);
        box.Transform.SetSize(100, 50);
        Assert.Equal(new Vector2(770, 560), box.Transform.ScreenCorners()[2]);
        Assert.True(box.Transform.ContainsScreenPoint(new Vector2(700, 540)));
        Assert.False(box.Transform.ContainsScreenPoint(new Vector2(660, 540)));
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 180)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        // Builds the expected result from three separate turns, innermost first: z, then x, then
        // y. The test vector has two unequal parts, because a vector lying on an axis would hide a
        // turn about that axis.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitX + 2 * Vector3.UnitY,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180));
        var actual = Vector3.Transform(Vector3.UnitX + 2 * Vector3.UnitY, q);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4, $"{expected} vs {actual}");
        var back = EulerMath.ToEuler(q);
        // Compares the rotated vectors, not the angles, since different angle triples can describe
        // the same rotation.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX + 2 * Vector3.UnitY, EulerMath.FromEuler(back)), actual) < 1e-4);
        Assert.InRange(back.X, 0, 360);
        Assert.InRange(back.Z, 0, 360);
    }

    [Fact]
    public void World_rotation_combines_the_parents_turns()
    {
        using var w = new TestWorld();
        var parent = w.Object("p");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = w.Object("c", parent);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        // Both turns are about z, so they simply add up: 90 + 180 = 270.
        Assert.Equal(270, EulerMath.ToEuler(child.Transform.Rotation).Z, 3);
        // Making an object the child of its own child would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
