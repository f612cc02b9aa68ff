using System.Numerics;

namespace Jointwave.Engine.Ui;

/// <summary>Space kept free inside a layout group, in layout units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places the active children of its object (those without <see cref="LayoutElement.IgnoreLayout"/>)
/// from the top-left corner. Applied once per frame before drawing, innermost groups first.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }

    /// <summary>Makes the object as large as its children need along the layout direction.</summary>
    public bool FitContent { get; set; }

    protected IEnumerable<Transform> LaidOutChildren() =>
        Object.Children.Where(c => c.ActiveSelf && !c.IsDestroyed && c.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            .Select(c => c.Transform);

    protected static Vector2 SizeOf(Transform child)
    {
        var size = child.Rect.Size;
        if (child.Object.GetComponent<LayoutElement>() is { } e)
        {
            if (e.PreferredWidth >= 0) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) size.Y = e.PreferredHeight;
        }
        return size;
    }

    /// <summary>Puts the child's top-left corner at (x, -y) from the parent's top-left corner, with the given size.</summary>
    protected static void Place(Transform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -(y + (1 - child.Pivot.Y) * size.Y));
    }

    protected void FitHeight(float height)
    {
        if (!FitContent) return;
        var size = Transform.Rect.Size;
        if (MathF.Abs(size.Y - height) > 0.01f) Transform.SetSize(size.X, height);
    }

    protected void FitWidth(float width)
    {
        if (!FitContent) return;
        var size = Transform.Rect.Size;
        if (MathF.Abs(size.X - width) > 0.01f) Transform.SetSize(width, size.Y);
    }

    public abstract void Apply();
}

/// <summary>Stacks children top to bottom; with <see cref="ControlChildWidth"/> they take the inner width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool ControlChildWidth { get; set; } = true;

    public override void Apply()
    {
        var inner = Transform.Rect.Width - Padding.Left - Padding.Right;
        var y = Padding.Top;
        var first = true;
        foreach (var child in LaidOutChildren())
        {
            if (!first) y += Spacing;
            first = false;
            var size = SizeOf(child);
            if (ControlChildWidth) size.X = inner;
            Place(child, Padding.Left, y, size);
            y += size.Y;
        }
        FitHeight(y + Padding.Bottom);
    }
}

/// <summary>Puts children side by side, left to right; with <see cref="ControlChildHeight"/> they take the inner height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public bool ControlChildHeight { get; set; } = true;

    public override void Apply()
    {
        var inner = Transform.Rect.Height - Padding.Top - Padding.Bottom;
        var x = Padding.Left;
        var first = true;
        foreach (var child in LaidOutChildren())
        {
            if (!first) x += Spacing;
            first = false;
            var size = SizeOf(child);
            if (ControlChildHeight) size.Y = inner;
            Place(child, x, Padding.Top, size);
            x += size.X;
        }
        FitWidth(x + Padding.Right);
    }
}

/// <summary>Places children in cells of <see cref="CellSize"/>, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    public override void Apply()
    {
        var inner = Transform.Rect.Width - Padding.Left - Padding.Right;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        var i = 0;
        foreach (var child in LaidOutChildren())
        {
            var col = i % columns;
            var row = i / columns;
            Place(child, Padding.Left + col * (CellSize.X + CellSpacing.X), Padding.Top + row * (CellSize.Y + CellSpacing.Y), CellSize);
            i++;
        }
        var rows = (i + columns - 1) / columns;
        FitHeight(Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }
}
