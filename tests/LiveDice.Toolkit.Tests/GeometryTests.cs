/*
 * Checks the arithmetic that places elements: anchor, pivot and scale through the parent chain,
 * scene rectangles, and the mapping between scene and screen. Most tests set one side of a
 * conversion and read the other, either against hand-computed numbers or as a round trip. No frame
 * is stepped here, so positions must be right as soon as a property is set.
 */
using System.Numerics;

namespace LiveDice.Toolkit.Tests;

public class GeometryTests
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since chained scales leave rounding errors.
    /// A NaN coordinate makes the comparison false and so fails the test.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void DefaultAnchorAndPivotMakeAnchoredEqualLocal()
    {
        var stage = new Stage();
        var e = stage.Root.Child("E");
        e.AnchoredPosition = new Vector2(10, -20);
        Near(new Vector3(10, -20, 0), e.LocalPosition);
        Near(new Vector3(10, -20, 0), e.ScenePoint);
    }

    [Fact]
    public void AnchoredPositionIsMeasuredFromTheAnchorInTheParent()
    {
        var parent = new Element("P") { Size = new Vector2(200, 100), Pivot = new Vector2(0, 0) };
        var child = new Element("C") { Anchor = new Vector2(1, 1) };
        parent.AddChild(child);
        child.AnchoredPosition = new Vector2(-10, -5);
        // anchor (1,1) of a 200x100 parent with pivot (0,0) is (200,100) from the parent's pivot
        Near(new Vector3(190, 95, 0), child.LocalPosition);
        // Setting the local position rewrites the anchored one: (0,0) minus the anchor's (200,100)
        // gives (-200,-100). Z has no part in anchoring and must come through unchanged.
        child.LocalPosition = new Vector3(0, 0, 3);
        Near(new Vector2(-200, -100), child.AnchoredPosition);
        Assert.Equal(3, child.LocalPosition.Z);
    }

    [Fact]
    public void AnElementStaysAtItsAnchorWhenTheParentResizes()
    {
        var parent = new Element("P") { Size = new Vector2(100, 100) };
        var top = new Element("Top") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -10) };
        parent.AddChild(top);
        // With the parent's pivot in the middle, its top edge moves from y = 50 to y = 150, so the
        // child 10 below it goes from 40 to 140.
        parent.Size = new Vector2(100, 300);
        Near(new Vector3(0, 140, 0), top.LocalPosition);
    }

    /// <summary>
    /// The first row is the plain centred case. The others mix off-centre pivots and anchors with
    /// uneven scales, and the last has negative ones, which mirror an axis and swap the corners.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector3, Vector2, Vector2, Vector3> Frames => new()
    {
        // parent pivot, child anchor, parent scale, child pivot, parent anchored position, child scale
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector3.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector3.One },
        { new Vector2(0, 1), new Vector2(1, 0), new Vector3(2, 0.5f, 1), new Vector2(0.25f, 0.75f), new Vector2(30, -40), new Vector3(0.5f, 3, 1) },
        { new Vector2(1, 0), new Vector2(0, 1), new Vector3(-1, 1.5f, 2), new Vector2(1, 1), new Vector2(-12, 7), new Vector3(1, -2, 1) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void ConversionsRoundTrip(Vector2 parentPivot, Vector2 childAnchor, Vector3 parentScale, Vector2 childPivot, Vector2 parentPos, Vector3 childScale)
    {
        var stage = new Stage();
        var grand = stage.Root.Child("G");
        // A scaled and shifted grandparent makes sure the conversions walk the whole chain and not
        // just the direct parent.
        grand.Scale = new Vector3(1.5f, 1.5f, 1);
        grand.AnchoredPosition = new Vector2(5, 5);
        var parent = new Element("P") { Size = new Vector2(120, 80), Pivot = parentPivot, Scale = parentScale, AnchoredPosition = parentPos };
        grand.AddChild(parent);
        var child = new Element("C") { Size = new Vector2(40, 20), Anchor = childAnchor, Pivot = childPivot, Scale = childScale };
        parent.AddChild(child);

        var target = new Vector3(33, -17, 4);
        child.ScenePoint = target;
        Near(target, child.ScenePoint);

        Vector2 anchored = child.AnchoredPosition;
        // Assigning the value just read looks idle but runs the getter and setter against each
        // other; any mismatch between them would shift the anchored position.
        child.LocalPosition = child.LocalPosition;
        Near(anchored, child.AnchoredPosition);
        child.AnchoredPosition = anchored;
        Near(target, child.ScenePoint);

        var local = new Vector2(7, -3);
        Near(local, child.FromScene(child.ToScene(local)));
        // Local (0,0) is the element's pivot, so it must land on the scene point set above.
        Near(new Vector2(target.X, target.Y), child.ToScene(Vector2.Zero));

        // the scene rectangle's corners are the element's own corners carried to the scene
        Rect r = child.SceneRect;
        // Local coordinates count from the pivot: a 40x20 element with pivot (0.25,0.75) has its
        // corners at (-10,-15) and (30,5).
        Vector2 a = child.ToScene(-childPivot * child.Size);
        Vector2 b = child.ToScene((Vector2.One - childPivot) * child.Size);
        // Under a negative scale, a may end up right of or above b, so the edges are taken by
        // minimum and maximum.
        Near(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(r.Left, r.Bottom));
        Near(new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)), new Vector2(r.Right, r.Top));
    }

    [Fact]
    public void ScaleScalesTheSubtreeAboutThePivot()
    {
        var stage = new Stage();
        var p = stage.Root.Child("P");
        p.AnchoredPosition = new Vector2(100, 0);
        p.Scale = new Vector3(2, 2, 1);
        var c = p.Child("C");
        c.AnchoredPosition = new Vector2(10, 10);
        // The parent's scale doubles the child's offset but not the parent's own position: 100 + 2
        // * 10 = 120 and 0 + 2 * 10 = 20.
        Near(new Vector3(120, 20, 0), c.ScenePoint);
        Rect r = c.SceneRect;  // a 100x100 child at double scale
        Assert.Equal(200, r.Width, 3);
        // The pivot is at x = 120 and half the doubled width is 100, so the left edge is at 20.
        Assert.Equal(20, r.Left, 3);
    }

    [Fact]
    public void ScreenMappingLetterboxesAndRoundTrips()
    {
        var stage = new Stage();
        // The height allows scale 720 / 720 = 1 and the width 1000 / 400 = 2.5. The smaller one
        // wins, and the 600 pixels left over are split into 300 on each side.
        stage.Input.Mapping = ScreenMapping.Fit(1000, 720, 400, 720);
        Assert.Equal(1, stage.Input.Mapping.Scale);
        Assert.Equal(300, stage.Input.Mapping.OffsetX);
        Near(new Vector2(500, 360), stage.Input.SceneToScreen(Vector2.Zero));
        // The scene's top left corner maps to y = 0: scene y grows upwards, screen y downwards.
        Near(new Vector2(300, 0), stage.Input.SceneToScreen(new Vector2(-200, 360)));
        var p = new Vector2(123, -45);
        Near(p, stage.Input.ScreenToScene(stage.Input.SceneToScreen(p)));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(10, 10, true)]     // edges count
    [InlineData(10.01f, 5, false)]
    [InlineData(-1, 5, false)]
    public void RectContains(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 10, 10).Contains(new Vector2(x, y)));
}
