/*
 * Tests the list layout and the scroll view together on one shared setup, a 300x200 view centred
 * in the scene with a column of rows inside. ListLayout gives the content its height, and
 * ScrollView limits its offset to the part that does not fit. Wheel and drag input then move that
 * offset. Input and easing advance in Step, so the timing tests run many frames of 1/60 second,
 * while ScrollBy changes the offset at once.
 */
using System.Numerics;

namespace LiveDice.Toolkit.Tests;

public class LayoutTests
{
    private static (Stage, ScrollView, Element) HistoryDialog(int rows, float rowHeight)
    {
        var stage = new Stage();
        var view = new Element("Scroll") { Size = new Vector2(300, 200) };
        stage.Root.AddChild(view);
        var scroll = view.AddComponent<ScrollView>();
        var content = scroll.Content;
        var list = content.AddComponent<ListLayout>();
        list.Spacing = 10;
        list.PaddingTop = 5;
        list.PaddingBottom = 5;
        for (int i = 0; i < rows; i++)
        {
            // The height of 1 is a throwaway value: the layout must replace it with the preferred
            // height.
            var row = new Element("GameHistory" + i) { Size = new Vector2(300, 1) };
            row.AddComponent<LayoutItem>().PreferredHeight = rowHeight;
            var t = row.AddComponent<TapTarget>();
            content.AddChild(row);
        }
        // One frame runs the layout, so callers start with final row positions and content height.
        stage.Step(0.016f);
        return (stage, scroll, content);
    }

    [Fact]
    public void ListStacksShownRowsTopDownAndSizesItsElement()
    {
        var (stage, _, content) = HistoryDialog(3, 50);
        Assert.Equal(5 + 50 * 3 + 10 * 2 + 5, content.Size.Y);
        // content top is at the viewport's top (y = 100); rows go down from there
        Assert.Equal(100 - 5 - 25, content.Children[0].ScenePoint.Y, 3);
        Assert.Equal(100 - 5 - 50 - 10 - 25, content.Children[1].ScenePoint.Y, 3);
        Assert.Equal(50, content.Children[0].Size.Y);

        content.Children[0].Hide();
        stage.Step(0.016f);
        // A hidden row gives up its gap as well as its height: 120 for two rows, where three took
        // 180. Row 1 moves up into the first place.
        Assert.Equal(5 + 50 * 2 + 10 + 5, content.Size.Y);
        Assert.Equal(100 - 5 - 25, content.Children[1].ScenePoint.Y, 3);
    }

    [Fact]
    public void ScrollingIsClampedToTheContent()
    {
        var (stage, scroll, content) = HistoryDialog(6, 50);   // 5 + 300 + 50 + 5 = 360 tall in a 200 viewport
        Assert.Equal(160, scroll.MaxOffset);
        scroll.ScrollBy(100);
        Assert.Equal(100, scroll.Offset);
        scroll.ScrollBy(1000);
        Assert.Equal(160, scroll.Offset);
        stage.Step(0.016f);
        // The content's scene point is at its top edge, which starts level with the viewport's top
        // at 100 and rises by the offset.
        Assert.Equal(100 + 160, content.ScenePoint.Y, 3);
        scroll.ScrollBy(-1000);
        Assert.Equal(0, scroll.Offset);

        // A negative wheel step scrolls towards the end of the list. With the smoothing left as it
        // is here, the whole distance is covered in one frame.
        stage.Input.Wheel(stage.Input.SceneToScreen(Vector2.Zero), -1);
        stage.Step(0.016f);
        Assert.Equal(scroll.WheelUnits, scroll.Offset);
        stage.Input.Wheel(stage.Input.SceneToScreen(new Vector2(0, 300)), -1);   // outside the view
        stage.Step(0.016f);
        Assert.Equal(scroll.WheelUnits, scroll.Offset);
    }

    [Fact]
    public void ASmoothWheelEasesToItsTargetWithinTheContentAndADragTakesOver()
    {
        var (stage, scroll, _) = HistoryDialog(6, 50);   // max offset 160
        scroll.WheelSmoothing = 0.1f;
        var inside = stage.Input.SceneToScreen(Vector2.Zero);

        // Two steps of 40 units set the target at 80.
        stage.Input.Wheel(inside, -2);
        stage.Step(1 / 60f);
        Assert.InRange(scroll.Offset, 1, 79);               // on its way to 80, not there in one frame
        float previous = scroll.Offset;
        stage.Step(1 / 60f);
        Assert.True(scroll.Offset > previous);
        for (int i = 0; i < 60; i++) stage.Step(1 / 60f);
        // Exact equality holds because the ease finishes on its target and clears it, instead of
        // creeping closer for ever.
        Assert.Equal(80, scroll.Offset);
        Assert.Null(scroll.WheelTarget);

        stage.Input.Wheel(inside, -10);                     // far past the end: the target stops at the content's bottom
        for (int i = 0; i < 60; i++) stage.Step(1 / 60f);
        Assert.Equal(160, scroll.Offset);

        // From 160, three steps back aim at 40, so the ease is still far from done when ScrollBy
        // cuts in.
        stage.Input.Wheel(inside, 3);
        stage.Step(1 / 60f);
        scroll.ScrollBy(-10);                               // a drag in between ends the ease where the content is
        float held = scroll.Offset;
        for (int i = 0; i < 30; i++) stage.Step(1 / 60f);
        Assert.Equal(held, scroll.Offset);
    }

    [Fact]
    public void AListLetGoInMidDragGoesOnAndSlowsUnlessTheFingerRestedOrPressesAgain()
    {
        var (stage, scroll, _) = HistoryDialog(12, 50);   // max offset 460
        scroll.FlingDecay = 0.2f;
        // Starting at y = -60 leaves room for the upward drag: 6 frames of 8 pixels end at -12,
        // still inside the view.
        var start = stage.Input.SceneToScreen(new Vector2(0, -60));
        // Presses, moves up the screen once per frame, optionally holds still, then releases. Each
        // move gets its own Step, so the list can measure a speed from distance over time.
        void Drag(int frames, float pixelsPerFrame, int restFrames)
        {
            var at = start;
            stage.Input.PointerDown(at);
            stage.Step(1 / 60f);
            for (int i = 0; i < frames; i++)
            {
                at += new Vector2(0, -pixelsPerFrame);
                stage.Input.PointerMoved(at);
                stage.Step(1 / 60f);
            }
            // Frames without a move stand for a resting finger; 12 of them are 0.2 seconds, after
            // which the release must not carry the list on.
            for (int i = 0; i < restFrames; i++) stage.Step(1 / 60f);
            stage.Input.PointerUp(at);
            stage.Step(1 / 60f);
        }

        Drag(6, 8, restFrames: 0);
        float released = scroll.Offset;
        Assert.True(scroll.FlingSpeed > 0);
        for (int i = 0; i < 10; i++) stage.Step(1 / 60f);
        float after10 = scroll.Offset;
        Assert.True(after10 > released);
        for (int i = 0; i < 120; i++) stage.Step(1 / 60f);
        // The 120 later frames together must cover less than the first 10 did, and the speed must
        // reach exactly zero rather than merely become small.
        Assert.True(scroll.Offset - after10 < after10 - released);   // it slows
        Assert.Equal(0, scroll.FlingSpeed);

        // Goes back to the top, so that each drag starts from offset 0 with the same room to move.
        scroll.ScrollBy(-1000);
        Drag(6, 8, restFrames: 12);                         // the finger rested before letting go
        float rested = scroll.Offset;
        for (int i = 0; i < 30; i++) stage.Step(1 / 60f);
        Assert.Equal(rested, scroll.Offset);

        scroll.ScrollBy(-1000);
        Drag(6, 8, restFrames: 0);
        // The pointer stays down from here on, so the list must stand still without any movement
        // of the finger.
        stage.Input.PointerDown(start);                     // a new press catches the moving list
        stage.Step(1 / 60f);
        float caught = scroll.Offset;
        for (int i = 0; i < 30; i++) stage.Step(1 / 60f);
        Assert.Equal(caught, scroll.Offset);
    }

    [Fact]
    public void DraggingScrollsAndCancelsTheTapOnARow()
    {
        var (stage, scroll, content) = HistoryDialog(6, 50);
        int taps = 0;
        foreach (var row in content.Children) row.GetComponent<TapTarget>()!.Tapped += _ => taps++;
        Vector2 start = stage.Input.SceneToScreen(new Vector2(0, 0));
        stage.Input.PointerDown(start);
        stage.Input.PointerMoved(start + new Vector2(0, -6));    // inside the tap slop: nothing moves yet
        stage.Step(0.016f);
        Assert.Equal(0, scroll.Offset);
        stage.Input.PointerMoved(start + new Vector2(0, -30));   // finger up the screen: content moves up, all 30 units
        // The offset follows the finger back as well: it ends at 20, the distance between press
        // and release, not at the furthest point of 30.
        stage.Input.PointerMoved(start + new Vector2(0, -20));
        stage.Input.PointerUp(start + new Vector2(0, -20));
        stage.Step(0.016f);
        Assert.Equal(20, scroll.Offset, 3);
        // The pressed row travels with the finger, so the release is over the same row; it is the
        // movement that cancels the tap.
        Assert.Equal(0, taps);
    }

    [Fact]
    public void RowsScrolledOutOfTheViewCannotBeTapped()
    {
        var (stage, scroll, content) = HistoryDialog(6, 50);
        var tapped = new List<string>();
        foreach (var row in content.Children) row.GetComponent<TapTarget>()!.Tapped += t => tapped.Add(t.Element.Name);
        // the last row lies below the viewport's bottom (y = -100) until scrolled
        Vector2 lastRow = new(content.Children[5].ScenePoint.X, content.Children[5].ScenePoint.Y);
        // Its centre is at 100 - 5 - 5 * 60 - 25 = -230, inside the scene but below the viewport,
        // so only the view's clipping keeps the tap away.
        Assert.True(lastRow.Y < -100);
        stage.Input.TapAtScene(lastRow);
        stage.Step(0.016f);
        Assert.Empty(tapped);
        scroll.ScrollBy(scroll.MaxOffset);
        stage.Step(0.016f);
        // Scrolled by 160, the row's centre is at -70 and within the view. The frame before this
        // comes first so that the position read here is up to date.
        stage.Input.TapAtScene(new Vector2(0, content.Children[5].ScenePoint.Y));
        stage.Step(0.016f);
        Assert.Equal(["GameHistory5"], tapped);
    }
}
