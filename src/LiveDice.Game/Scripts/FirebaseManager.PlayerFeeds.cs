using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game;

/// <summary>
/// The players' feeds: the top five, the other players, the user's own record, and the payout at END.
/// Every record carries all of its player's chips of the round; the chips-already-seen lists make each fly once.
/// </summary>
public sealed partial class FirebaseManager
{
    private const string IcoinTokenKey = "icoinToken";

    // Top-five events started and published, main thread only.
    private long topFiveRead;
    private long topFivePublished;

    /// <summary>
    /// The top five, ordered by score (the query's order is ascending; the list is best first). The five
    /// records, every chip of the round in them, are read off the main thread like the other players'; the
    /// list is then published on the main thread, a later event's list never replaced by an earlier one's.
    /// </summary>
    public void HandlePlayerValue(object? sender, DatabaseEvent args)
    {
        argfTop5 = args;
        if (args is null || gameStopped || args.DatabaseError is not null || args.Snapshot is not { Exists: true } snapshot)
        {
            return;
        }

        long version = ++topFiveRead;
        var myId = myProfile?.facebookId;
        Platform.Background.Run(() =>
        {
            if (ReadTopFive(snapshot, myId) is { } players)
            {
                MainThreadQueue.Post(() => PublishTopFive(players, version));
            }

            return Task.CompletedTask;
        });
    }

    private void PublishTopFive(List<PlayerModel> players, long version)
    {
        if (version <= topFivePublished || gameStopped)
        {
            return;
        }

        topFivePublished = version;
        listTop5Player = players;
        if (IsBetting(roomState) || isFirstTimeLoadTop5)
        {
            isFirstTimeLoadTop5 = false;
            dialogTop5?.UpdateStatus(players);
        }
    }

    /// <summary>The five, best first; null when a child cannot be read (the list then keeps its earlier value).</summary>
    private static List<PlayerModel>? ReadTopFive(DataSnapshot snapshot, string? myId)
    {
        var players = new List<PlayerModel>(snapshot.Children.Count);
        foreach (var child in snapshot.Children)
        {
            if (child.GetRawJsonValue() is not { } raw || ReadPlayer(child.Key, raw, myId) is not { } player)
            {
                return null;
            }

            players.Add(player);
        }

        players.Reverse();
        return players;
    }

    /// <summary>The user's own player record: it brings the user's name and picture during betting; its chips are the table's already.</summary>
    public void HandleMyPlayerChanged(object? sender, DatabaseEvent args)
    {
        if (!IsBetting(roomState) || gameStopped || args is null || args.DatabaseError is not null
            || args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
        {
            return;
        }

        // Read as the user's own: the chips stay out.
        if (ReadPlayer(snapshot.Key, raw, myFacebookId: snapshot.Key) is not { } player)
        {
            return;
        }

        myPlayer = player;
        if (myProfile is not null)
        {
            myProfile.profileImageLink = player.profileImageLink;
            myProfile.name = player.name;
        }

        MyProfileController.UpdateMyAvatar(myProfile?.profileImageLink);
    }

    public void HandleOtherPlayerChildAddedValue(object? sender, DatabaseEvent args) => OnOtherPlayer(args);

    public void HandleOtherPlayerChildChangedValue(object? sender, DatabaseEvent args) => OnOtherPlayer(args);

    /// <summary>Reads one other player's record off the main thread and hands the new chips to the seat; completes when done.</summary>
    public Task ProcessMoveCoinAsync(DataSnapshot snapshot) => ProcessMoveCoinAsync(snapshot, roomState);

    /// <summary>
    /// The same, for a record that came in the round of <paramref name="round"/>: its chips fly only while that
    /// round is still the one being bet on, so a record read late never throws into the next round.
    /// </summary>
    internal async Task ProcessMoveCoinAsync(DataSnapshot snapshot, RoomStateModel? round)
    {
        try
        {
            if (snapshot?.GetRawJsonValue() is not { } raw || ReadPlayer(snapshot.Key, raw, myProfile?.facebookId) is not { } player)
            {
                return;
            }

            var state = roomState;
            if (!IsBetting(state) || !SameRound(state, round))
            {
                return;
            }

            // A player in the top five is left to the strip: his chips fly from his slot.
            foreach (var top in listTop5Player)
            {
                if (string.Equals(top.facebookId, player.facebookId, StringComparison.Ordinal))
                {
                    return;
                }
            }

            if (otherPlayerController is { } seat)
            {
                await Platform.Background.Run(() =>
                {
                    seat.ThrowCoinOtherPlayer(player, round);
                    return Task.CompletedTask;
                }).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A record that cannot be read changes nothing.
        }
    }

    /// <summary>At END: the strip is refreshed, then every chip goes back, to its owner when it won and off the table otherwise.</summary>
    public void HandleSnapshotReturniCoin()
    {
        var top5 = listTop5Player;
        var winGate = roomState?.gate ?? "";
        dialogTop5?.UpdateStatus(top5);

        // The other players' return takes every other chip, the top five's too; the strip's flights start after
        // it so that, moving the same chips in the same frames, theirs are the ones seen: a top player's chip
        // flies to his own slot, not to the shared seat.
        otherPlayerController?.ReturnCoinOtherPlayer(winGate);
        dialogTop5?.ReturnChip(top5);
        if (myPlayer is not null)
        {
            // The seat returns set the flag that the blinking reads: first the chips, then the light.
            MyProfileController.ReturnMyCoin(winGate);
            MyProfileController.StartBlinking();
        }
    }

    private void OnOtherPlayer(DatabaseEvent args)
    {
        var state = roomState;
        if (!IsBetting(state) || gameStopped || args is null || args.DatabaseError is not null || args.Snapshot is not { Exists: true } snapshot)
        {
            return;
        }

        Platform.Background.Run(() => ProcessMoveCoinAsync(snapshot, state));
    }

    internal static bool IsBetting(RoomStateModel? state) => state is not null && string.Equals(state.status, Utils.STATUS_BETTING, StringComparison.Ordinal);

    private static bool SameRound(RoomStateModel? now, RoomStateModel? then) =>
        then is null || ReferenceEquals(now, then) || (now is not null && string.Equals(now.gameId, then.gameId, StringComparison.Ordinal));

    /// <summary>
    /// One player's record: the chips are read apart from the rest (in the database they are an object of
    /// chip records), and only for a record that is not the user's own: the table shows the user's chips from
    /// the user's own bets. Null when the record cannot be read.
    /// </summary>
    internal static PlayerModel? ReadPlayer(string? key, string rawJson, string? myFacebookId)
    {
        try
        {
            var record = ParseObject(rawJson);
            var chips = new List<IcoinTokenModel>();
            if (record.TryGetValue(IcoinTokenKey, StringComparison.Ordinal, out var member) && !string.Equals(key, myFacebookId, StringComparison.Ordinal))
            {
                // An absent or null member is a player without chips; anything but an object of chips is no record.
                if (member.Type != JTokenType.Null)
                {
                    var map = member as JObject ?? throw new JsonSerializationException("The chips of a player are not a JSON object.");
                    foreach (var chip in map.Properties())
                    {
                        chips.Add(GameJson.ReadToken<IcoinTokenModel>(chip.Value) ?? throw new JsonSerializationException("A chip is empty."));
                    }
                }
            }

            record.Remove(IcoinTokenKey);
            var player = GameJson.ReadToken<PlayerModel>(record) ?? throw new JsonSerializationException("The player record is empty.");
            player.facebookId = key;
            player.icoinToken = chips;
            return player;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    private static JObject ParseObject(string rawJson)
    {
        using var reader = new JsonTextReader(new StringReader(rawJson)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        return JToken.ReadFrom(reader) as JObject ?? throw new JsonSerializationException("A player record is not a JSON object.");
    }
}
