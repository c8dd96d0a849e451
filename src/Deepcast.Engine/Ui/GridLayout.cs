using System.Numerics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Ui;

/// <summary>
/// Lays the active children of its object out in a grid of equal cells, row by row from the upper left:
/// each child's rectangle takes <see cref="CellSize"/> and its place. With <see cref="Columns"/> 0 as many
/// columns as fit the object's width. The layout step arranges it before the children follow their parents,
/// so hit tests and drawing see the same places; a list is a grid of one column.
/// </summary>
public sealed class GridLayout : Component
{
    /// <summary>The size of every cell, in the parent's units.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>The gap between columns (x) and between rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>The space kept free inside the edges of the object's rectangle.</summary>
    public float Padding { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width takes (at least one).</summary>
    public int Columns { get; set; }

    /// <summary>The number of rows the last arrangement filled.</summary>
    public int Rows { get; private set; }

    /// <summary>The height the last arrangement needs, paddings included.</summary>
    public float ContentHeight => Rows == 0 ? 2f * Padding : 2f * Padding + Rows * CellSize.Y + (Rows - 1) * Spacing.Y;

    /// <summary>The columns a row holds now.</summary>
    public int ColumnCount()
    {
        if (Columns > 0)
            return Columns;
        var width = SceneObject.GetComponent<RectBox>()?.Size.X ?? 0f;
        var fit = (int)((width - 2f * Padding + Spacing.X) / (CellSize.X + Spacing.X));
        return Math.Max(1, fit);
    }

    /// <summary>Places every active child with a rectangle in its cell.</summary>
    public void Arrange()
    {
        var columns = ColumnCount();
        var children = Transform.Children;
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.Box is not { } box)
                continue;
            var column = index % columns;
            var row = index / columns;
            box.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            box.Pivot = new Vector2(0.5f, 0.5f);
            box.SizeDelta = CellSize;
            box.AnchoredPosition = new Vector2(
                Padding + column * (CellSize.X + Spacing.X) + CellSize.X / 2f,
                -(Padding + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2f));
            index++;
        }
        Rows = (index + columns - 1) / columns;
    }
}
