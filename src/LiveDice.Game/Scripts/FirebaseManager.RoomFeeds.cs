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

    public void HandleValueMyProfileTotalIcoinChanged(object? sender, DatabaseEvent args)
    {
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
