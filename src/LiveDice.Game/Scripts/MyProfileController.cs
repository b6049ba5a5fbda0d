using System.Numerics;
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

    /// <summary>The betting-table controller, found when the scene is created.</summary>
    public CoinThrow? coinThrow;

    /// <summary>The light behind the avatar ("BackgroundLightMy"), found when the scene starts; may be missing.</summary>
    public BlinkingImage? BlinkingMyAvatar;

    /// <summary>The blink interval in seconds; 0 means no blinking.</summary>
    public float blinkIntervalMyAvatar;

    public const string LightName = "BackgroundLightMy";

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

    /// <summary>Starts loading the user's picture into the seat's avatar.</summary>
    public static void UpdateMyAvatar(string? profileImageLink)
    {
        try
        {
            instance?.myAvatar?.LoadImageFromURL(profileImageLink);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error loading avatar: " + e);
        }
    }

    public static void StopBlinking()
    {
        try
        {
            if (instance is { BlinkingMyAvatar: { } light } seat)
            {
                light.StopBlinking();
                seat.blinkIntervalMyAvatar = 0f;
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error stopping blinking: " + e);
        }
    }

    /// <summary>Blinks the light behind the avatar when one of the user's chips lay on the winning gate; call it after <see cref="ReturnMyCoin"/>.</summary>
    public static void StartBlinking()
    {
        try
        {
            if (instance is not { } seat)
            {
                return;
            }

            if (seat.Table is { isReturnBlinkingMyAvatar: true })
            {
                seat.blinkIntervalMyAvatar = 0.3f;
            }

            if (seat.BlinkingMyAvatar is { } light && seat.blinkIntervalMyAvatar != 0f)
            {
                light.blinkInterval = seat.blinkIntervalMyAvatar;
                light.StartBlinking();
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error starting blinking: " + e);
        }
    }

    /// <summary>Returns the user's chips: the winning ones to the avatar, the rest to the booth.</summary>
    public static void ReturnMyCoin(string? winGate)
    {
        try
        {
            var seat = instance ?? throw new InvalidOperationException("There is no user's seat.");
            var avatar = seat.myAvatar ?? throw new InvalidOperationException("The user's seat has no avatar.");
            var at = avatar.Element.ScenePoint;
            (seat.Table ?? throw new InvalidOperationException("The user's seat has no betting table.")).ReturnMyCoin(new Vector2(at.X, at.Y), winGate);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error returning coin: " + e);
        }
    }

    // The one instance is known before any controller's start, so start-up calls reach it.
    protected override void OnWake() => instance = this;

    private CoinThrow? Table => coinThrow ??= Stage?.FindComponent<CoinThrow>();

    protected override void OnStart()
    {
        coinThrow ??= Stage?.FindComponent<CoinThrow>();
        try
        {
            BlinkingMyAvatar ??= Stage?.FindByName(LightName)?.GetComponent<BlinkingImage>();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error finding BlinkingImages: " + e);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
