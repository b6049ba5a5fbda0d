using System.Globalization;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;
using Newtonsoft.Json;

namespace LiveDice.Game;

/// <summary>The room's smaller feeds: histories, avatar link, balance, log switch, piggy bank, release switch.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>
    /// The most rounds a history list keeps. The queries ask for ten; a backend that sends far more
    /// (a broken limit) costs only this many records and rows, the newest ones.
    /// </summary>
    public const int MaxHistoryEntries = 200;

    /// <summary>What the room's published seeds say about each round of <see cref="historyList"/> (by the round itself).</summary>
    public IReadOnlyDictionary<HistoryModel, RoundVerdict> historyVerdicts = new Dictionary<HistoryModel, RoundVerdict>(ReferenceEqualityComparer.Instance);

    /// <summary>The verdict on a round of the room history, or unchecked when it has none.</summary>
    public RoundVerdict VerdictOf(HistoryModel round) => historyVerdicts.GetValueOrDefault(round);

    /// <summary>The last results the room has shown this session, for the results road; fed by every room-history event.</summary>
    public ResultsRoad resultsRoad = new();

    public void HandleValueHistoryChanged(object? sender, DatabaseEvent args)
    {
        argfRoomHistory = args;
        if (args is not null && gameStopped)
        {
            if (args.Snapshot is { Exists: true } closed)
            {
                RebuildRoomHistory(closed);
            }

            return;
        }

        if (args?.DatabaseError is not null || args?.Snapshot is not { Exists: true } snapshot)
        {
            return;
        }

        if (!RebuildRoomHistory(snapshot))
        {
            return;
        }

        var list = historyList!;
        if (list.Count > 0)
        {
            resultTable?.UpdateResult(list[0]);
        }
        else
        {
            resultTable?.HideResult();
        }

        if (dialogRoomHistory is not null && dialogRoomHistory.IsOpen())
        {
            dialogRoomHistory.OpenDialog(list);
        }
    }

    public void HandleMyHistoryChanged(object? sender, DatabaseEvent args)
    {
        if (gameStopped)
        {
            if (args?.Snapshot is { Exists: true } closed)
            {
                RebuildMyHistory(closed);
            }

            return;
        }

        if (args?.DatabaseError is not null || args?.Snapshot is not { Exists: true } snapshot)
        {
            return;
        }

        if (!RebuildMyHistory(snapshot))
        {
            return;
        }

        if (dialogGameHistory is not null && dialogGameHistory.IsOpen())
        {
            dialogGameHistory.ClearOldData();
            dialogGameHistory.OpenDialog(gameHistories);
        }
    }

    public void HandleValueMyProfileImageChanged(object? sender, DatabaseEvent args)
    {
        if (gameStopped || args?.DatabaseError is not null || args?.Snapshot is not { Exists: true } snapshot)
        {
            return;
        }

        var link = snapshot.Value as string ?? snapshot.GetRawJsonValue();
        if (myProfile is not null)
        {
            myProfile.profileImageLink = link;
        }

        MyProfileController.UpdateMyAvatar(link);
    }

    /// <summary>
    /// The user's balance in the host's records. It is kept, also while the view is closed, and shown at END and
    /// NONE: until then the seat follows the user's own bets. Only the first one, while the seat still shows the
    /// host's balance, is shown at once.
    /// </summary>
    public void HandleValueMyProfileTotalIcoinChanged(object? sender, DatabaseEvent args)
    {
        if (args is null || args.DatabaseError is not null || args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        // A balance that is not a whole number of icoin (a text, a fraction, past 32 bits) keeps the last one.
        if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance))
        {
            DeviceLog.Error("Error in HandleValueMyProfileTotalIcoinChanged: not a balance: " + Clip(raw));
            return;
        }

        totalIcoin = balance;
        if (!gameStopped)
        {
            Logger.Log(LogType.I, "HandleValueMyProfileTotalIcoinChanged: " + totalIcoin.ToString(CultureInfo.InvariantCulture));
        }

        // The host's figure may be stale (0 for an account the first join makes), so the first balance is shown
        // at once while the seat still shows that figure untouched by a bet: no stake or payout of the user's is
        // then waiting to be settled. Later ones wait for END or NONE, when the chips have come home.
        var untouched = hostBalanceShown is { } host && myProfile is not null && myProfile.totalIcoin == host;
        hostBalanceShown = null;
        if (untouched)
        {
            ShowDatabaseBalance();
        }
    }

    public void HandleLogcatChanged(object? sender, DatabaseEvent args)
    {
        if (args?.DatabaseError is not null || args?.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        try
        {
            isSendLogcat = GameJson.Read<bool>(raw);
            Logger.SetLogCat(isSendLogcat, myProfile?.uid ?? 0);
        }
        catch (JsonException e)
        {
            DeviceLog.Error("Error parsing JSON: " + e.Message);
        }
    }

    public void HandlePiggyBankValue(object? sender, DatabaseEvent args)
    {
        argfPiggyBank = args;
        if (args is null || gameStopped || args.DatabaseError is not null || args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        PiggyBankInfoModel info;
        try
        {
            info = GameJson.Read<PiggyBankInfoModel>(raw) ?? throw new JsonSerializationException("The piggy bank holds no record.");
        }
        catch (JsonException e)
        {
            // The session keeps the record it had; the dialog and the cat keep showing it.
            DeviceLog.Error("Error in HandlePiggyBankValue: " + e.Message);
            return;
        }

        piggyBankInfo = info;
        if (dialogPiggyBank is not null)
        {
            dialogPiggyBank.UpdateReceiveStatus(info.IsReceiveReward);
            if (dialogPiggyBank.IsOpen())
            {
                dialogPiggyBank.UpdateIcoinRefund();
            }
        }

        luckyCat?.UpdateRefund(info.BonusIcoinShow);
    }

    public void HandleIsReleaseStatusValue(object? sender, DatabaseEvent args)
    {
        if (args is null || gameStopped || args.DatabaseError is not null || args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        bool released;
        try
        {
            released = GameJson.Read<bool>(raw);
        }
        catch (JsonException e)
        {
            DeviceLog.Error("Error in HandleIsReleaseStatusValue: " + e.Message);
            return;
        }

        luckyCat?.Element.SetShown(released);
        if (released)
        {
            // A second "on" restarts the cycle instead of running two side by side.
            refundCoroutine?.Stop();
            refundCoroutine = luckyCat is null ? null : StartRoutine(luckyCat.ToggleFormTodayRefund());
        }
        else if (refundCoroutine is not null)
        {
            refundCoroutine.Stop();
            luckyCat?.formTodayRefund?.Hide();
            refundCoroutine = null;
        }
    }

    /// <summary>Replaces <see cref="historyList"/> when the value is a map; false when it is not.</summary>
    private bool RebuildRoomHistory(DataSnapshot snapshot)
    {
        var verdicts = new Dictionary<HistoryModel, RoundVerdict>(ReferenceEqualityComparer.Instance);
        var list = BuildHistory(snapshot, child =>
        {
            if (child.Value is not IDictionary<string, object?> map)
            {
                return null;
            }

            var round = new HistoryModel(map);
            verdicts[round] = child.Key is { } gameId ? roundVerifier.CheckHistory(gameId, map) : RoundVerdict.Unchecked;
            return round;
        });
        if (list is null)
        {
            return false;
        }

        historyVerdicts = verdicts;
        historyList = list;
        resultsRoad.Merge(list);
        return true;
    }

    /// <summary>Replaces <see cref="gameHistories"/> when the value is a map; false when it is not.</summary>
    private bool RebuildMyHistory(DataSnapshot snapshot)
    {
        var list = BuildHistory(snapshot, child => child.Value is IDictionary<string, object?> && child.GetRawJsonValue() is { } json
            ? GameJson.Read<GameHistoryModel>(json)
            : null);
        if (list is null)
        {
            return false;
        }

        gameHistories = list;
        return true;
    }

    /// <summary>
    /// The rounds of a history map, newest (listed last) first; entries that are not maps are skipped, and so is
    /// an entry that cannot be read (with its error line), so one bad round does not hide the others. Null when
    /// the value is not a map. Only the newest <see cref="MaxHistoryEntries"/> entries are read.
    /// </summary>
    private static List<T>? BuildHistory<T>(DataSnapshot snapshot, Func<DataSnapshot, T?> build)
        where T : class
    {
        if (snapshot.Value is not IDictionary<string, object?>)
        {
            return null;
        }

        var children = snapshot.Children;
        var first = Math.Max(0, children.Count - MaxHistoryEntries);
        var list = new List<T>(Math.Min(children.Count, MaxHistoryEntries));
        for (var i = children.Count - 1; i >= first; i--)
        {
            var child = children[i];
            try
            {
                if (build(child) is { } round)
                {
                    list.Add(round);
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or JsonException)
            {
                DeviceLog.Error("Error reading history entry " + child.Key + ": " + e.Message);
            }
        }

        return list;
    }

    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
