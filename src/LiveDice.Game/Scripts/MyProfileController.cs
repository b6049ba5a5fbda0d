using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The user's own seat: balance, avatar, blinking after a win. Used through its one instance.</summary>
public sealed class MyProfileController : Behaviour
{
    public static MyProfileController? instance;

    public static void UpdateMyTotalIcoin(long totalIcoin)
    {
    }

    public static void UpdateMyAvatar(string? profileImageLink)
    {
    }

    public static void StopBlinking()
    {
    }

    public static void StartBlinking()
    {
    }

    public static void ReturnMyCoin(string? winGate)
    {
    }
}
