using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// Hands the session controller the dialogs and the lucky cat when the scene starts, for a scene whose
/// controller was attached after the dialogs were built. References already set are kept.
/// </summary>
public sealed class DialogsWiring : Behaviour
{
    public Element? view;

    protected override void OnStart()
    {
        if (view is not null && Stage?.FindComponent<FirebaseManager>() is { } manager)
        {
            DialogsSection.Wire(manager, view);
        }
    }
}
