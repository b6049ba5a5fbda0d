/*
 * Walks the shown tree depth first and handles an element's lists and scroll views only after its
 * children, so a list measures child lists whose heights are already set.
 */
namespace LiveDice.Toolkit;

/// <summary>The layout phase: children before parents, so nested lists settle in one frame.</summary>
internal static class LayoutPass
{
    public static void Run(Element e, Stage stage)
    {
        if (!e.ActiveInTree) return;
        IReadOnlyList<Element> children = e.Children;
        for (int i = 0; i < children.Count; i++) Run(children[i], stage);

        IReadOnlyList<Component> components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Caught per component, so one failure is reported and the loop goes on to the next.
            try
            {
                if (components[i] is ListLayout list) list.Arrange();
                else if (components[i] is ScrollView view)
                {
                    view.Advance(stage.FrameSeconds);
                    view.Apply();
                }
            }
            catch (Exception ex)
            {
                stage.ReportError(ex);
            }
        }
    }
}
