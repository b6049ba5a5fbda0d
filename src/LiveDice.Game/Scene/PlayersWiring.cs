using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>Hands a session controller attached after the scene was built its players' references when the scene starts.</summary>
public sealed class PlayersWiring : Behaviour
{
    protected override void OnStart()
    {
        if (Stage?.FindComponent<FirebaseManager>() is { } manager)
        {
            PlayersSection.Wire(manager, Element);
        }
    }
}
