using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The six stake texts of the gates, following the database.</summary>
public sealed class IcoinOnTableController : Behaviour
{
    public bool gameStopped;

    public void RegisterFirebaseDatabase(string facebookId)
    {
    }

    public void UnsubscribeFirebaseEvents()
    {
    }

    public void ResetIcoin()
    {
    }

    public void ResetValueIcoinOntable()
    {
    }

    public void UpdateValueBet()
    {
    }
}
