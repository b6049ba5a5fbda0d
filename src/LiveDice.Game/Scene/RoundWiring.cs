using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// Hands the session controller the round's controllers when the scene starts, for a scene whose
/// controller was attached after the round's section was built. References already set are kept.
/// </summary>
public sealed class RoundWiring : Behaviour
{
    public Element? view;

    protected override void OnStart()
    {
        if (view is not null && Stage?.FindComponent<FirebaseManager>() is { } manager)
        {
            RoundSection.Wire(manager, view, keepExisting: true);
        }
    }
}
