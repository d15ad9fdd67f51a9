using System.Numerics;

namespace Pimbarello.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Arranges the active children of its object in a grid of equal cells, filled row by row and centred in its
/// rectangle. Spacing may be negative: cells whose pictures have transparent margins then overlap.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public GridConstraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;

    public override void LateUpdate() => SetLayout();

    /// <summary>Columns and rows the current children need.</summary>
    public (int Columns, int Rows) GridSize()
    {
        var n = 0;
        var children = gameObject.Children;
        for (var i = 0; i < children.Count; i++) if (children[i].activeSelf) n++;
        if (n == 0) return (0, 0);
        var count = Math.Max(1, constraintCount);
        int columns;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: columns = count; break;
            case GridConstraint.FixedRowCount: columns = (n + count - 1) / count; break;
            default:
                var width = gameObject.rectTransform?.rect.width ?? float.MaxValue;
                var step = cellSize.X + spacing.X;
                columns = step <= 0 ? n : Math.Max(1, (int)MathF.Floor((width - cellSize.X) / step) + 1);
                columns = Math.Min(columns, n);
                break;
        }
        columns = Math.Max(1, columns);
        return (columns, (n + columns - 1) / columns);
    }

    /// <summary>Places the children now; also done every frame after the updates.</summary>
    public void SetLayout()
    {
        if (gameObject.rectTransform is not { } own) return;
        var (columns, rows) = GridSize();
        if (columns == 0) return;
        var area = own.rect;
        var blockWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        var blockHeight = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var left = (area.width - blockWidth) / 2;
        var top = (area.height - blockHeight) / 2;
        var i = 0;
        var children = gameObject.Children;
        for (var k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (!child.activeSelf || child.rectTransform is not { } rt) continue;
            var column = i % columns;
            var row = i / columns;
            rt.Place(Vector2.Zero, new Vector2(left + column * (cellSize.X + spacing.X), top + row * (cellSize.Y + spacing.Y)), cellSize, Vector2.Zero);
            i++;
        }
    }
}
