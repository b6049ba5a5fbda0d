using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The piggy bank: yesterday's refund to receive and today's so far.</summary>
public sealed class DialogPiggyBank : Behaviour
{
    public bool isOpen;

    public void CloseDialog()
    {
    }

    public void UpdateReceiveStatus(bool isReceiveReward)
    {
    }

    public void UpdateIcoinRefund()
    {
    }
}
