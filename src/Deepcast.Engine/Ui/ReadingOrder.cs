using System.Numerics;

namespace Deepcast.Engine.Ui;

/// <summary>
/// Puts buttons in the order a player reads the screen: rows from the top down, and in each row from the
/// left. A button belongs to the row of the topmost button not yet placed when its centre lies within that
/// button's height, so a row of slightly different sizes still reads left to right.
/// </summary>
internal sealed class ReadingOrder
{
    private static readonly Comparison<Place> TopFirst = static (a, b) => b.Top.CompareTo(a.Top);
    private static readonly Comparer<Place> LeftFirst = Comparer<Place>.Create(static (a, b) => a.Left.CompareTo(b.Left));

    private readonly List<Place> places = [];

    /// <summary>Sorts <paramref name="buttons"/> into reading order, in place; one without a rectangle goes last.</summary>
    public void Sort(List<Button> buttons)
    {
        places.Clear();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var button in buttons)
        {
            if (button.SceneObject.GetComponent<RectBox>() is { } box)
            {
                box.GetWorldCorners(corners);
                // Screen canvases have y upwards: the top of a rectangle is its largest y.
                places.Add(new Place(button, MathF.Max(corners[0].Y, corners[1].Y), MathF.Min(corners[0].Y, corners[1].Y),
                    MathF.Min(corners[0].X, corners[2].X)));
            }
            else
            {
                places.Add(new Place(button, float.MinValue, float.MinValue, 0f));
            }
        }
        places.Sort(TopFirst);
        buttons.Clear();
        for (var start = 0; start < places.Count;)
        {
            var row = places[start];
            var end = start + 1;
            while (end < places.Count && places[end].Middle >= row.Bottom && places[end].Middle <= row.Top)
                end++;
            places.Sort(start, end - start, LeftFirst);
            for (var i = start; i < end; i++)
                buttons.Add(places[i].Button);
            start = end;
        }
        places.Clear();
    }

    private readonly record struct Place(Button Button, float Top, float Bottom, float Left)
    {
        public float Middle => (Top + Bottom) / 2f;
    }
}
