/*
 * Checks the element tree: who may be whose parent, when an element counts as shown, how look-ups
 * walk the tree, and what a move to another parent does to position. Elements can exist without a
 * stage, but are shown only beneath one of its two roots, Root and Persistent. The look-up tests
 * share the tree built by Sample, where several elements have the same name and a numbered label
 * tells which one was found. The reparent tests cover values that combine along the chain of
 * parents, namely scene position and opacity.
 */
namespace LiveDice.Toolkit.Tests;

public class ElementTreeTests
{
    /// <summary>
    /// AddChild never moves an element: it refuses one that already has a parent, even when that is
    /// the same parent. A refused call leaves both child lists as they were.
    /// </summary>
    [Fact]
    public void ASecondParentIsRefused()
    {
        var a = new Element("A");
        var b = new Element("B");
        var c = new Element("C");
        a.AddChild(c);
        Assert.Throws<InvalidOperationException>(() => b.AddChild(c));
        Assert.Throws<InvalidOperationException>(() => a.AddChild(c));
        Assert.Same(a, c.Parent);
        Assert.Single(a.Children);
        Assert.Empty(b.Children);
    }

    /// <summary>
    /// Adding an ancestor below its own descendant, or an element to itself, would make a loop that
    /// walks up or down the tree could not leave.
    /// </summary>
    [Fact]
    public void CyclesAreRefused()
    {
        var a = new Element("A");
        var b = a.Child("B");
        var c = b.Child("C");
        Assert.Throws<InvalidOperationException>(() => c.AddChild(a));
        Assert.Throws<InvalidOperationException>(() => a.AddChild(a));
        Assert.Null(a.Parent);
    }

    /// <summary>
    /// Both roots belong to their stage for good, so not even another stage's root may take one
    /// over.
    /// </summary>
    [Fact]
    public void StageRootsCannotBecomeChildrenOrBeDestroyed()
    {
        var stage = new Stage();
        var other = new Stage();
        Assert.Throws<InvalidOperationException>(() => other.Root.AddChild(stage.Persistent));
        Assert.Throws<InvalidOperationException>(() => stage.Root.Destroy());
    }

    [Fact]
    public void ShownOnlyWhenEveryAncestorIsShownAndInAStage()
    {
        var stage = new Stage();
        var a = stage.Root.Child("A");
        var b = a.Child("B");
        var loose = new Element("Loose");
        Assert.True(b.IsShown);
        Assert.False(loose.IsShown);

        a.Hide();
        Assert.False(b.IsShown);
        // Hiding a parent leaves the child's own flag alone; only the combined IsShown changes.
        Assert.True(b.ShownSelf);
        // Hidden on its own while the parent is hidden too, b must stay out of sight when a is
        // shown again.
        b.Hide();
        a.Show();
        Assert.False(b.IsShown);
        b.Show();
        Assert.True(b.IsShown);

        // The subtree has to be removed before it is added elsewhere, because a second parent is
        // refused. In between, descendants lose their stage as well, so b is not shown although
        // its own flag is on.
        stage.Root.RemoveChild(a);
        Assert.False(b.IsShown);
        Assert.Null(b.Stage);
        stage.Persistent.AddChild(a);
        Assert.True(b.IsShown);
        Assert.Same(stage, b.Stage);
    }

    /// <summary>
    /// Builds the shared tree in a fixed order, since the look-ups depend on the order in which
    /// children were added.
    /// </summary>
    private static Stage Sample()
    {
        //  Root
        //   ├─ Panel
        //   │   ├─ Item (1)
        //   │   │   └─ Deep
        //   │   │       └─ Item (2)
        //   │   └─ ContainerBet
        //   │       └─ Triple
        //   └─ Item (3)
        var stage = new Stage();
        var panel = stage.Root.Child("Panel");
        var item1 = panel.Child("Item");
        item1.AddComponent<Label>().Text = "1";
        var deep = item1.Child("Deep");
        deep.Child("Item").AddComponent<Label>().Text = "2";
        panel.Child("ContainerBet").Child("Triple");
        stage.Root.Child("Item").AddComponent<Label>().Text = "3";
        // This fourth Item is outside the drawing. It lies under Persistent, which stage-wide
        // searches visit after Root.
        stage.Persistent.Child("Item").AddComponent<Label>().Text = "4";
        return stage;
    }

    /// <summary>
    /// Item 3 is nearer to the root, yet Item 1 wins because Panel was added first and its branch
    /// is searched to the bottom before the next sibling.
    /// </summary>
    [Fact]
    public void FindByNameTakesTheFirstInDepthFirstOrder()
    {
        var stage = Sample();
        Assert.Equal("1", stage.FindByName("Item")!.GetComponent<Label>()!.Text);
        stage.FindByName("Item")!.Hide();
        Assert.Equal("1", stage.FindByName("Item")!.GetComponent<Label>()!.Text); // hidden elements are still found
        Assert.Equal("2", stage.FindByName("Panel")!.Find("Item/Deep/Item")!.GetComponent<Label>()!.Text);
        Assert.Null(stage.FindByName("Nothing"));
    }

    /// <summary>
    /// The path starts below the element it is called on, so Panel itself is not named in it. A
    /// step that matches no child gives null.
    /// </summary>
    [Theory]
    [InlineData("ContainerBet/Triple", "Triple")]
    [InlineData("ContainerBet", "ContainerBet")]
    [InlineData("Item/Deep", "Deep")]
    [InlineData("Triple", null)]           // a path names children, not descendants
    [InlineData("ContainerBet/Nope", null)]
    public void FindFollowsAPathOfChildNames(string path, string? expected)
    {
        var panel = Sample().FindByName("Panel")!;
        Assert.Equal(expected, panel.Find(path)?.Name);
    }

    [Fact]
    public void ComponentsInASubtreeComeDepthFirstWithTheElementFirst()
    {
        var stage = Sample();
        Assert.Equal(["1", "2", "3", "4"], stage.FindComponents<Label>().Select(l => l.Text));
        Assert.Equal(["1", "2"], stage.FindByName("Panel")!.GetComponentsInSubtree<Label>().Select(l => l.Text));
        Assert.Equal("1", stage.FindComponent<Label>()!.Text);
        var item1 = stage.FindByName("Item")!;
        Assert.Equal("1", item1.GetComponentInSubtree<Label>()!.Text);
        // Hiding Deep also leaves out its child Item 2, though that element was never hidden
        // itself.
        item1.Find("Deep")!.Hide();
        Assert.Equal(["1"], item1.GetComponentsInSubtree<Label>(includeHidden: false).Select(l => l.Text));
    }

    [Fact]
    public void SiblingIndexReordersChildren()
    {
        var p = new Element("P");
        var a = p.Child("A");
        p.Child("B");
        p.Child("C");
        // The index is the final position: taking A out leaves B and C, and putting it back at 2
        // places it last.
        a.SiblingIndex = 2;
        Assert.Equal(["B", "C", "A"], p.Children.Select(c => c.Name));
        Assert.Equal(2, a.SiblingIndex);
        p.InsertChild(0, new Element("Z"));
        Assert.Equal("Z", p.Children[0].Name);
    }
}

public class ReparentTests
{
    [Fact]
    public void SetParentCanKeepTheScenePoint()
    {
        var stage = new Stage();
        var seat = stage.Root.Child("Seat");
        seat.AnchoredPosition = new System.Numerics.Vector2(-150, -300);
        var table = stage.Root.Child("NewChip");
        table.AnchoredPosition = new System.Numerics.Vector2(20, 40);
        table.Scale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        var chip = seat.Child("Chip");
        chip.AnchoredPosition = new System.Numerics.Vector2(10, 10);
        var before = chip.ScenePoint;

        // The chip's scene point is (-150 + 10, -300 + 10) = (-140, -290). Under the table, placed
        // at (20, 40) with scale 0.5, that becomes (-160 / 0.5, -330 / 0.5) = (-320, -660). The
        // check allows a small distance for float rounding.
        chip.SetParent(table, keepScenePoint: true);
        Assert.Same(table, chip.Parent);
        Assert.Empty(seat.Children);
        Assert.True(System.Numerics.Vector3.Distance(before, chip.ScenePoint) < 1e-3f);

        // Without keepScenePoint the anchored position is carried over unchanged, so the chip
        // keeps (-320, -660) and its place in the scene shifts.
        chip.SetParent(seat);
        Assert.Equal(new System.Numerics.Vector2(-320, -660), chip.AnchoredPosition);
        Assert.Throws<InvalidOperationException>(() => seat.SetParent(chip));
        // A null parent detaches the chip, which leaves it without a stage and therefore not
        // shown.
        chip.SetParent(null);
        Assert.False(chip.IsShown);
    }

    /// <summary>
    /// C has no group of its own and still gets 0.5 × 0.5 = 0.25 from its ancestors. These values
    /// are exact in a float, so plain equality is enough.
    /// </summary>
    [Fact]
    public void OpacityGroupsMultiplyDownTheTree()
    {
        var a = new Element("A");
        a.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var b = a.Child("B");
        b.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var c = b.Child("C");
        Assert.Equal(0.25f, c.EffectiveOpacity);
        Assert.Equal(0.5f, a.EffectiveOpacity);
    }
}
