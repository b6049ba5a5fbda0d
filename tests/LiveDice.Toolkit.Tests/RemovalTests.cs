/*
 * Checks when a destroyed element really goes away. On a stage, Destroy only marks the element,
 * and the next Step removes it after the frame callbacks have run; an element without a stage goes
 * at once. The tests step frames by hand and watch them through Recorder hooks and logs, so it
 * matters on which side of Step an assertion stands.
 */
using System.Numerics;

namespace LiveDice.Toolkit.Tests;

public class RemovalTests
{
    [Fact]
    public void ADestroyedElementStaysUntilTheEndOfTheFrame()
    {
        var stage = StageFixture.New(out var errors);
        var table = stage.Root.Child("NewChip");
        var chip = table.Child("ButtonBet10");
        // Starts at -1 so that a callback that never ran can't pass for one that saw an empty
        // table.
        int countSeenInFrame = -1;
        bool movedInFrame = false;
        var watcher = stage.Root.Child("Watcher").AddComponent<Recorder>();
        watcher.OnFrameDo = _ =>
        {
            countSeenInFrame = table.Children.Count;
            chip.AnchoredPosition = new Vector2(5, 5);
            movedInFrame = chip.AnchoredPosition == new Vector2(5, 5);
        };

        chip.Destroy();
        Assert.True(chip.IsDestroyRequested);
        Assert.False(chip.IsDestroyed);
        Assert.Single(table.Children);
        Assert.Same(chip, stage.FindByName("ButtonBet10"));

        stage.Step(0.1f);
        Assert.Equal(1, countSeenInFrame);
        Assert.True(movedInFrame);
        Assert.True(chip.IsDestroyed);
        Assert.Empty(table.Children);
        Assert.Null(chip.Parent);
        Assert.Null(stage.FindByName("ButtonBet10"));
        Assert.Empty(errors);
    }

    [Fact]
    public void DestroyingASubtreeDestroysEveryDescendantAndEndsItsRepeats()
    {
        var stage = StageFixture.New(out _);
        var log = new List<string>();
        var parent = stage.Root.Child("P");
        var child = parent.Child("C");
        var pr = parent.AddComponent<Recorder>(); pr.Log = log; pr.Tag = "p";
        var cr = child.AddComponent<Recorder>(); cr.Log = log; cr.Tag = "c";
        int runs = 0;
        Repeating rep = child.Repeat(() => runs++, 0, 0.1f);
        stage.Step(0.1f);
        log.Clear();
        parent.Destroy();
        parent.Destroy();   // twice is harmless
        stage.Step(0.1f);
        // Both elements get their last frame first; then both Disable calls precede both Destroy
        // calls, parent before child. The repeated Destroy request adds no second set of entries.
        Assert.Equal(["p:Frame", "c:Frame", "p:Disable", "c:Disable", "p:Destroy", "c:Destroy"], log);
        Assert.True(child.IsDestroyed);
        Assert.False(rep.IsActive);
        // Read after the removal, because the repeat may still run in the element's last frame.
        int before = runs;
        stage.Steps(3);
        Assert.Equal(before, runs);
    }

    [Fact]
    public void DestroyRequestedDuringRemovalsIsStillDoneThisFrame()
    {
        var stage = StageFixture.New(out _);
        var a = stage.Root.Child("A");
        var b = stage.Root.Child("B");
        var rec = a.AddComponent<Recorder>();
        rec.Log = new List<string>();
        a.Destroy();
        // Added after the destruction was requested, yet still gets OnDestroyed. That callback
        // asks for b while removals are under way, and the single Step below must finish both.
        var onDestroy = a.AddComponent<DestroyChain>();
        onDestroy.Next = b;
        stage.Step(0.1f);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    private sealed class DestroyChain : Behaviour
    {
        public Element? Next;
        protected internal override void OnDestroyed() => Next?.Destroy();
    }

    [Fact]
    public void ALooseElementIsDestroyedAtOnce()
    {
        var e = new Element("Loose");
        e.Destroy();
        Assert.True(e.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => new Element("P").AddChild(e));
    }
}
