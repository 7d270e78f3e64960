/*
 * Positions scene objects by walking the scene tree and letting each layout group arrange the
 * active children of its owner. Layout.Run starts at the root, and Visit calls Arrange on an
 * object's groups before it descends to the children. The row, column and grid groups work out the
 * total extent first, resize the owner if FitContent is set, then write child positions measured
 * from the owner's centre, with y pointing up. The groups share one scratch list, so one
 * arrangement must finish with it before another begins.
 */
using System.Numerics;

namespace Menuts.Platform;

public enum LayoutAlign { Start, Center, End }

/// <summary>Arranges the active children of its object; run by the engine after each frame's updates.</summary>
public abstract class LayoutGroup : Component
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public LayoutAlign ChildAlignment { get; set; } = LayoutAlign.Center;
    /// <summary>Grow the object to hold its children along the layout axis (for scroll contents).</summary>
    public bool FitContent { get; set; }

    internal abstract void Arrange();

    private static readonly List<SceneObject> Scratch = new();

    /// <summary>
    /// Refills and returns the shared static list, so the result holds only until the next call
    /// from any group; read it at once and don't keep it. Inactive or destroyed children take no
    /// space.
    /// </summary>
    protected List<SceneObject> ActiveChildren()
    {
        Scratch.Clear();
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && !c.IsDestroyed) Scratch.Add(c);
        }
        return Scratch;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var kids = ActiveChildren();
        float total = PaddingLeft + PaddingRight;
        for (int i = 0; i < kids.Count; i++) total += kids[i].Width * kids[i].LocalScale.X + (i > 0 ? Spacing : 0);
        if (FitContent) Owner.Width = total;
        float w = Owner.Width;
        // Gives the left edge of the first child. Widths 100 and 50 with spacing 10 and no padding
        // total 160; centred, x starts at -80 and the children's centres land at -30 and 55.
        float x = ChildAlignment switch
        {
            LayoutAlign.Start => -w / 2 + PaddingLeft,
            LayoutAlign.End => w / 2 - total + PaddingLeft,
            _ => -total / 2 + PaddingLeft,
        };
        foreach (var k in kids)
        {
            float kw = k.Width * k.LocalScale.X;
            k.LocalPosition = new Vector3(x + kw / 2, k.LocalPosition.Y, k.LocalPosition.Z);
            x += kw + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var kids = ActiveChildren();
        float total = PaddingTop + PaddingBottom;
        for (int i = 0; i < kids.Count; i++) total += kids[i].Height * kids[i].LocalScale.Y + (i > 0 ? Spacing : 0);
        if (FitContent) Owner.Height = total;
        float h = Owner.Height;
        // Here y is the top edge of the next child and falls from there.
        float y = ChildAlignment switch
        {
            LayoutAlign.Start => h / 2 - PaddingTop,
            LayoutAlign.End => -h / 2 + total - PaddingTop,
            _ => total / 2 - PaddingTop,
        };
        foreach (var k in kids)
        {
            float kh = k.Height * k.LocalScale.Y;
            k.LocalPosition = new Vector3(k.LocalPosition.X, y - kh / 2, k.LocalPosition.Z);
            y -= kh + Spacing;
        }
    }
}

/// <summary>Cells of one size, filled row by row from the upper left, a fixed number of columns.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    public int Columns { get; set; } = 1;

    internal override void Arrange()
    {
        var kids = ActiveChildren();
        int cols = Math.Max(1, Columns);
        // Rounds up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows, and no children give 0.
        int rows = (kids.Count + cols - 1) / cols;
        float gridW = cols * CellSize.X + (cols - 1) * CellSpacing.X;
        float gridH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        if (FitContent) Owner.Height = gridH + PaddingTop + PaddingBottom;
        float left = -gridW / 2;
        // Only Start hangs the grid from the top padding; Center and End both centre it
        // vertically.
        float top = ChildAlignment == LayoutAlign.Start ? Owner.Height / 2 - PaddingTop : gridH / 2;
        for (int i = 0; i < kids.Count; i++)
        {
            int r = i / cols, c = i % cols;
            var k = kids[i];
            k.LocalPosition = new Vector3(left + c * (CellSize.X + CellSpacing.X) + CellSize.X / 2,
                top - r * (CellSize.Y + CellSpacing.Y) - CellSize.Y / 2, k.LocalPosition.Z);
        }
    }
}

internal static class Layout
{
    public static void Run(Scene? scene)
    {
        if (scene == null) return;
        Visit(scene.Root);
    }

    private static void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        // Parents go first, so a size that a nested group sets here reaches its parent's
        // arrangement only on a later run.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is LayoutGroup g) g.Arrange();
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i]);
    }
}
