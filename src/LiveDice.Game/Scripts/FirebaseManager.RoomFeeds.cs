using LiveDice.Game.Platform;

namespace LiveDice.Game;

/// <summary>The room's smaller feeds: histories, avatar link, balance, log switch, piggy bank, release switch.</summary>
public sealed partial class FirebaseManager
{
    public void HandleValueHistoryChanged(object? sender, DatabaseEvent args)
    {
        argfRoomHistory = args;
    }

    public void HandleMyHistoryChanged(object? sender, DatabaseEvent args)
    {
    }

    public void HandleValueMyProfileImageChanged(object? sender, DatabaseEvent args)
    {
    }

    /// <summary>
    /// The user's balance in the host's records. It is kept, also while the view is closed, and shown only at
    /// END and NONE: until then the seat follows the user's own bets.
    /// </summary>
    public void HandleValueMyProfileTotalIcoinChanged(object? sender, DatabaseEvent args)
    {
        if (args is null || args.DatabaseError is not null || args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        // A balance that is not a whole number of icoin (a text, a fraction, past 32 bits) keeps the last one.
        if (!int.TryParse(raw, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var balance))
        {
            DeviceLog.Error("Error in HandleValueMyProfileTotalIcoinChanged: not a balance: " + (raw.Length <= 64 ? raw : raw[..64] + "..."));
            return;
        }

        totalIcoin = balance;
        if (!gameStopped)
        {
            Logger.Log(LogType.I, "HandleValueMyProfileTotalIcoinChanged: " + totalIcoin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void HandleLogcatChanged(object? sender, DatabaseEvent args)
    {
    }

    public void HandlePiggyBankValue(object? sender, DatabaseEvent args)
    {
        argfPiggyBank = args;
    }

    public void HandleIsReleaseStatusValue(object? sender, DatabaseEvent args)
    {
    }
}
