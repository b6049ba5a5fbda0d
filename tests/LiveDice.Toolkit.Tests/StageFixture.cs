/*
 * Shared helpers that build a stage, attach named elements and advance frames. New hands out the
 * same list that its error handler fills, so failures in later steps show up in the caller's
 * variable.
 */
namespace LiveDice.Toolkit.Tests;

internal static class StageFixture
{
    /// <summary>A stage whose frame-loop failures are collected instead of printed.</summary>
    public static Stage New(out List<Exception> errors)
    {
        var stage = new Stage();
        var list = new List<Exception>();
        stage.UnhandledError += list.Add;
        errors = list;
        return stage;
    }

    public static Element Child(this Element parent, string name)
    {
        var e = new Element(name);
        parent.AddChild(e);
        return e;
    }

    public static void Steps(this Stage stage, int frames, float seconds = 0.1f)
    {
        for (int i = 0; i < frames; i++) stage.Step(seconds);
    }
}
