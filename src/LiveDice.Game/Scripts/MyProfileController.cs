using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The user's own seat: balance, avatar, blinking after a win. Used through its one instance.</summary>
public sealed class MyProfileController : Behaviour
{
    public static MyProfileController? instance;

    /// <summary>The user's balance ("MyIcoin").</summary>
    public Label? myTotalIcoin;

    /// <summary>The user's avatar; its place is where the user's winning chips return.</summary>
    public ImageLoader? myAvatar;

    /// <summary>Shows the balance in short form (1500 is "1.5K").</summary>
    public static void UpdateMyTotalIcoin(long totalIcoin)
    {
        try
        {
            if (instance?.myTotalIcoin is { } text)
            {
                text.Text = Utils.GenerateNumber(totalIcoin);
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error updating total Icoin: " + e);
        }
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

    // The one instance is known before any controller's start, so start-up calls reach it.
    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
