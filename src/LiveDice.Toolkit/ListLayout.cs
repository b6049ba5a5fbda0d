namespace LiveDice.Toolkit;

/// <summary>
/// Stacks the shown children top-down in the layout phase of every frame and sets its element's
/// height to the total. A child's row height is its <see cref="LayoutItem.PreferredHeight"/> when it
/// has one (its height is set to it), otherwise its own height; its scale counts.
/// </summary>
public sealed class ListLayout : Component
{
    public float Spacing;
    public float PaddingTop;
    public float PaddingBottom;

    internal void Arrange()
    {
        Element e = Element;
        IReadOnlyList<Element> children = e.Children;
        float total = PaddingTop + PaddingBottom;
        int rows = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Element c = children[i];
            if (!c.ShownSelf) continue;
            total += RowHeight(c) * c.Scale.Y;
            rows++;
        }
        if (rows > 1) total += Spacing * (rows - 1);
        e.Size = e.Size with { Y = total };

        float top = (1 - e.Pivot.Y) * total;   // the top edge relative to the element's pivot
        float cursor = PaddingTop;
        for (int i = 0; i < children.Count; i++)
        {
            Element c = children[i];
            if (!c.ShownSelf) continue;
            float h = RowHeight(c);
            if (c.GetComponent<LayoutItem>() is not null) c.Size = c.Size with { Y = h };
            float scaled = h * c.Scale.Y;
            var local = c.LocalPosition;
            c.LocalPosition = local with { Y = top - cursor - (1 - c.Pivot.Y) * scaled };
            cursor += scaled + Spacing;
        }
    }

    private static float RowHeight(Element c) =>
        c.GetComponent<LayoutItem>() is { } item ? item.PreferredHeight : c.Size.Y;
}
