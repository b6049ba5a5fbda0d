/*
 * Plays one round on a room with a hand-driven clock while a signed-in player holds a stream open
 * on each path in Readable, and checks what those streams give away and when. Events gathered up
 * to the betting phase are searched for the round's seed and for dice other than zero. The round
 * is then stepped to its result, where the seed has to appear. The streams open before the round
 * moves, so the collected events start from its beginning.
 */
using System.Net.ServerSentEvents;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Http;

public sealed class FairRoundStreamTests
{
    /// <summary>Every location a signed-in player may stream, the player's own ones included.</summary>
    private static readonly string[] Readable =
    [
        RoomPaths.State, RoomPaths.Gates, RoomPaths.TopScore, RoomPaths.History, RoomPaths.Players,
        RoomPaths.PlayerHistory("fb-a"), RoomPaths.PiggyBank("fb-a"), "velto/users/fb-a", "velto/logcat/1",
    ];

    [Fact]
    public async Task No_stream_carries_the_seed_before_the_round_is_paid_and_the_state_shows_no_dice_before_betting_ends()
    {
        using var room = new Room(bots: 4);
        var token = await room.Join("fb-a");
        // None of the queued faces is zero, so a die sent early would differ from the '0' expected
        // below.
        room.Dice.Queue(5, 5, 6);
        await using var server = RealtimeHttpServer.ForBackend(room.Backend, new HttpServerSettings(), time: room.Clock);
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        var streams = new List<SseReader>();
        foreach (var path in Readable) streams.Add(await SseReader.OpenAsync(http, path + ".json", token));
        try
        {
            // The first event of each stream, then the round up to the close of betting, with bets and bots.
            var events = new List<(string Path, SseItem<string> Item)>();
            for (var i = 0; i < streams.Count; i++) events.Add((Readable[i], await streams[i].NextAsync()));
            room.StepTo(RoundStatus.StartBetting);
            var gameId = room.GameId;
            room.StepTo(RoundStatus.Betting);
            await room.Bet(token, Gates.Small, 200);
            // Thirty ticks of 500 ms pass 15 s of room time; the status check below proves betting
            // is still open after them.
            for (var tick = 0; tick < 30; tick++)
            {
                room.Clock.AdvanceMs(500);
                room.Backend.Tick();
            }
            // Taken from the ledger on the server side, since the test must know the seed before a
            // client may see it.
            var seed = room.Backend.Ledger.FindRound(gameId)!.Seed;
            Assert.Equal(RoundStatus.Betting, room.Status);
            // A write of the tree reaches the streams a moment later: read until each has gone quiet.
            for (var i = 0; i < streams.Count; i++) events.AddRange((await streams[i].DrainAsync(TimeSpan.FromMilliseconds(300))).Select(e => (Readable[i], e)));

            // Without this, streams that carried nothing about the round would pass the checks
            // below.
            Assert.Contains(events, e => e.Path == RoomPaths.State && e.Item.Data.Contains(room.Backend.Engine.State.SeedHash, StringComparison.Ordinal));
            foreach (var (path, item) in events)
            {
                Assert.DoesNotContain(seed, item.Data, StringComparison.OrdinalIgnoreCase);
                if (path != RoomPaths.State || !item.Data.Contains(gameId, StringComparison.Ordinal)) continue;
                foreach (var die in new[] { "\"dice1\":", "\"dice2\":", "\"dice3\":" })
                {
                    // The character right after the key is the die's first digit: "dice1": is 8
                    // characters long, so a key found at 10 has its value at 18. An event without
                    // the key passes.
                    var at = item.Data.IndexOf(die, StringComparison.Ordinal);
                    if (at >= 0) Assert.Equal('0', item.Data[at + die.Length]);
                }
            }

            room.StepTo(RoundStatus.Result);
            // Index 0 is the state stream only because RoomPaths.State comes first in Readable.
            var revealed = (await streams[0].DrainAsync(TimeSpan.FromMilliseconds(300))).Any(e => e.Data.Contains(seed, StringComparison.Ordinal));
            Assert.True(revealed, "the state stream carries the seed once the round is paid");
        }
        finally
        {
            foreach (var stream in streams) await stream.DisposeAsync();
        }
    }
}
