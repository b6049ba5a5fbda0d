/*
 * Checks that a round's dice follow from its seed and game id, and that players can verify them
 * against a commitment published beforehand. FairDice is compared with fixed vectors and with
 * IndependentRoll, a separate computation of the same rule, so an error in one shows up as a
 * difference. The last test plays a round in a Room and inspects every tree write up to the close
 * of betting, to prove that the seed and dice stay hidden until their time.
 */
using System.Security.Cryptography;
using System.Text;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Rounds;

public class FairDiceTests
{
    // The vectors of docs/fair-dice.md. The last one's HMAC starts 07 36 ff c5: the ff is skipped, so its
    // third die is 1 + 0xc5 % 6 = 6 (taking 0xff % 6 would have given a biased 4).
    public static TheoryData<string, string, string, int, int, int> Vectors => new()
    {
        { "0000000000000000000000000000000000000000000000000000000000000000", "G000000001", "66687aadf862bd776c8fc18b8e9f8e20089714856ee233b3902a591d0d5f2925", 2, 3, 2 },
        { "ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "G000000002", "af9613760f72635fbdb44a5a0a63c39f12af30f950a6ee5c971be188e89c4051", 3, 2, 5 },
        { "4dc7aef9f405bbdfda6d2ca5864e9b638e8ddcbb45b76c7e35a50e279d0c6f22", "G000000042", "9af123d7a482d04157acfce818bb5746259d10981195819ea27273653236ada9", 3, 6, 2 },
        { "e8b5c0c20b252851e48e3a2652eecf8cb15386afca8682cd193e1f2ce72c79b9", "G000000007", "15fa60cc36217a54db9dddf660cb898449bcb667b80d65618f23f30c083cc15d", 2, 1, 6 },
    };

    /// <summary>A second reading of the rule, written apart from the backend's: the HMAC object, byte by byte.</summary>
    private static int[] IndependentRoll(string seedHex, string gameId)
    {
        // The key is the bytes the hex stands for, not the hex text.
        using var hmac = new HMACSHA256(Convert.FromHexString(seedHex));
        var dice = new List<int>();
        for (var block = 0; dice.Count < 3; block++)
        {
            // The first block hashes the game id alone; later ones append a counter, as in
            // G000000007:1. They are needed only when a digest yields fewer than three usable
            // bytes.
            var digest = hmac.ComputeHash(Encoding.UTF8.GetBytes(block == 0 ? gameId : $"{gameId}:{block}"));
            // 252 is 42 times 6, so bytes 0 to 251 give each face 42 times. Keeping 252 to 255
            // would favour faces 1 to 4.
            dice.AddRange(digest.Where(b => b < 252).Select(b => b % 6 + 1));
        }
        return dice.Take(3).ToArray();
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_documented_vectors_hold_in_both_implementations(string seed, string gameId, string commitment, int d1, int d2, int d3)
    {
        Assert.Equal(commitment, FairDice.Commitment(seed));
        // The commitment is the SHA-256 of the seed's bytes, recomputed here without FairDice.
        Assert.Equal(commitment, Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(seed))));
        Assert.Equal((d1, d2, d3), FairDice.Roll(seed, gameId));
        Assert.Equal([d1, d2, d3], IndependentRoll(seed, gameId));
        Assert.True(FairDice.Verify(seed, commitment, gameId, d1, d2, d3));
        // Hex in upper case must verify too, so a player may paste either form.
        Assert.True(FairDice.Verify(seed.ToUpperInvariant(), commitment.ToUpperInvariant(), gameId, d1, d2, d3));
    }

    [Fact]
    public void A_tampered_seed_game_id_dice_or_commitment_fails()
    {
        const string seed = "4dc7aef9f405bbdfda6d2ca5864e9b638e8ddcbb45b76c7e35a50e279d0c6f22";
        const string commitment = "9af123d7a482d04157acfce818bb5746259d10981195819ea27273653236ada9";
        // Each row spoils one part of a valid set. The fourth has the right faces in another
        // order, and the last three have a seed that is too short, not hex, or empty; these must
        // return false rather than throw.
        var cases = new (string Seed, string Commitment, string GameId, int D1, int D2, int D3)[]
        {
            ("5" + seed[1..], commitment, "G000000042", 3, 6, 2),
            (seed, commitment, "G000000043", 3, 6, 2),
            (seed, commitment, "G000000042", 3, 6, 3),
            (seed, commitment, "G000000042", 2, 6, 3),
            (seed, "0" + commitment[1..], "G000000042", 3, 6, 2),
            (seed[..62], commitment, "G000000042", 3, 6, 2),
            (seed[..62] + "zz", commitment, "G000000042", 3, 6, 2),
            ("", commitment, "G000000042", 3, 6, 2),
        };
        foreach (var c in cases) Assert.False(FairDice.Verify(c.Seed, c.Commitment, c.GameId, c.D1, c.D2, c.D3), c.ToString());
    }

    [Fact]
    public void Many_seeds_roll_like_the_independent_implementation_and_every_face_comes_up()
    {
        // Indexed by face, so slot 0 stays unused and is left out of the check at the end.
        var faces = new int[7];
        for (var i = 0; i < 2_000; i++)
        {
            // Seeds are derived from the counter, so every run tests the same 2,000 rolls. Three
            // dice each make 6,000, or about 1,000 per face.
            var seed = Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)));
            var gameId = "G" + i.ToString("D9", System.Globalization.CultureInfo.InvariantCulture);
            var (d1, d2, d3) = FairDice.Roll(seed, gameId);
            Assert.Equal(IndependentRoll(seed, gameId), new[] { d1, d2, d3 });
            faces[d1]++;
            faces[d2]++;
            faces[d3]++;
        }
        Assert.All(faces[1..], count => Assert.InRange(count, 800, 1_200));
    }

    [Fact]
    public async Task The_commitment_comes_before_the_first_bet_the_seed_only_once_paid_and_nothing_between_shows_the_dice()
    {
        using var room = new Room(bots: 3);
        var token = await room.Join("fb-a");
        room.Dice.Queue(6, 6, 5);
        var seen = new List<(string Status, TreeValue? Root)>();
        // Subscribing at the root before the round starts records each write anywhere in the tree,
        // together with the status at that moment.
        using var everything = room.Tree.Subscribe("", null, e => seen.Add((room.Status, e.Current.Value)));
        room.StepTo(RoundStatus.StartBetting);
        var gameId = room.GameId;
        var state = room.Tree.Get(RoomPaths.State)!;
        var commitment = state.Child("seedHash")!.AsString;
        Assert.Null(state.Child("seed"));

        room.StepTo(RoundStatus.Betting);
        await room.Bet(token, Gates.Big, 500);
        room.Backend.Tick();
        // Ten of betting's fifteen seconds, so bets are still open when the seed is looked up.
        room.Clock.AdvanceMs(10_000);
        room.Backend.Tick();
        // The ledger already holds the seed while the tree must not show it, which gives the loop
        // below something to search for.
        var seed = room.Backend.Ledger.FindRound(gameId)!.Seed;
        // Every write of the whole tree up to the close of betting: what any read or stream could have shown.
        var statesOfTheRound = 0;
        foreach (var (status, root) in seen)
        {
            var text = root?.ToString() ?? "";
            Assert.DoesNotContain(seed, text, StringComparison.OrdinalIgnoreCase);
            var written = root?.Child("livestream")?.Child("roomGame")?.Child("state");
            // Skips writes made before this round's state was in the tree.
            if (written?.Child("gameId")?.AsString != gameId) continue;
            statesOfTheRound++;
            Assert.Equal(commitment, written.Child("seedHash")!.AsString);
            foreach (var die in new[] { "dice1", "dice2", "dice3" }) Assert.Equal(0, written.Child(die)!.AsInt64);
        }
        // Guards against the loop passing because it found no state to check.
        Assert.True(statesOfTheRound >= 2);

        room.StepTo(RoundStatus.EndBetting);
        // The dice are public by now, but the seed still waits for the result.
        Assert.Null(room.Tree.Get(RoomPaths.State + "/seed"));
        room.StepTo(RoundStatus.Result);
        state = room.Tree.Get(RoomPaths.State)!;
        Assert.Equal(seed, state.Child("seed")!.AsString);
        // The queued dice verify against the commitment read at the start, so the scripted source
        // supplies a seed that really rolls 6, 6, 5 for this game id.
        Assert.True(FairDice.Verify(seed, commitment, gameId, 6, 6, 5));
        var history = room.Tree.Get(RoomPaths.History + "/" + gameId)!;
        Assert.Equal(seed, history.Child("seed")!.AsString);
        Assert.Equal(commitment, history.Child("seedHash")!.AsString);
        Assert.Equal([6, 6, 5], IndependentRoll(seed, gameId));
    }
}
