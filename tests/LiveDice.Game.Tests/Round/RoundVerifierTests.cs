/*
 * Checks that a round's dice can be proved from its seed, game id and commitment. The static
 * Verify is tried on fixed vectors. A RoundVerifier instance also remembers the first commitment
 * it saw for a round, so its verdict depends on the order of the states given to CheckState, while
 * CheckHistory judges a row by the seed and commitment in it. The last test follows the verdict
 * through the scene to the mark on the result toast and the log.
 */
using LiveDice.Game.Platform;
using LiveDice.Game.Scene;
using Newtonsoft.Json.Linq;

namespace LiveDice.Game.Tests.Round;

public class RoundVerifierTests
{
    /// <summary>
    /// Seed, Commitment and GameId belong together and give the dice 3, 6, 2, a total of 11 and so
    /// BIG. Changing one of them breaks the tests that expect Verified.
    /// </summary>
    private const string Seed = "4dc7aef9f405bbdfda6d2ca5864e9b638e8ddcbb45b76c7e35a50e279d0c6f22";
    private const string Commitment = "9af123d7a482d04157acfce818bb5746259d10981195819ea27273653236ada9";
    private const string GameId = "G000000042";

    // The rule's published vectors (the backend's docs); the last one needs its third byte skipped.
    [Theory]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "G000000001", "66687aadf862bd776c8fc18b8e9f8e20089714856ee233b3902a591d0d5f2925", 2, 3, 2)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "G000000002", "af92d5eeca513076e1566346dd0dd8f0d852f56712d5ae2d6b095117bc2ee3ce", 3, 2, 5)]
    [InlineData(Seed, GameId, Commitment, 3, 6, 2)]
    [InlineData("e8b5c0c20b252851e48e3a2652eecf8cb15386afca8682cd193e1f2ce72c79b9", "G000000007", "15fa60cc36217a54db9dddf660cb898449bcb667b80d65618f23f30c083cc15d", 2, 1, 6)]
    public void The_published_vectors_verify_and_any_change_fails(string seed, string gameId, string commitment, int d1, int d2, int d3)
    {
        Assert.True(RoundVerifier.Verify(seed, commitment, gameId, d1, d2, d3));
        // Swaps the first digit for one that is sure to differ: an a becomes b, anything else
        // becomes a. The text stays valid hex of full length, so only the value is wrong.
        Assert.False(RoundVerifier.Verify((seed[0] == 'a' ? "b" : "a") + seed[1..], commitment, gameId, d1, d2, d3));
        Assert.False(RoundVerifier.Verify(seed, commitment, gameId + "0", d1, d2, d3));
        // Moves to another valid face, 3 to 4 and 6 to 1, so the refusal comes from the mismatch
        // and not from a die out of range.
        Assert.False(RoundVerifier.Verify(seed, commitment, gameId, d1 % 6 + 1, d2, d3));
        Assert.False(RoundVerifier.Verify(seed, commitment[..^1] + (commitment[^1] == '0' ? "1" : "0"), gameId, d1, d2, d3));
        // Two hex digits less is one byte less; a short seed must be refused, and a missing one
        // below must give false and not throw.
        Assert.False(RoundVerifier.Verify(seed[..^2], commitment, gameId, d1, d2, d3));
        Assert.False(RoundVerifier.Verify(null, commitment, gameId, d1, d2, d3));
    }

    /// <summary>
    /// The status follows from the seed: without one the round is still BETTING, with one it is
    /// RESULT. A null hash or seed is written as a JSON null, so the key is present without a
    /// value.
    /// </summary>
    private static DataSnapshot State(string? seedHash, string? seed, int d1 = 3, int d2 = 6, int d3 = 2, string gate = "BIG", string gameId = GameId) =>
        new("state", new JObject
        {
            ["status"] = seed is null ? "BETTING" : "RESULT", ["gameId"] = gameId, ["dice1"] = d1, ["dice2"] = d2, ["dice3"] = d3, ["gate"] = gate,
            ["seedHash"] = seedHash, ["seed"] = seed,
        }.ToString());

    [Fact]
    public void A_round_is_judged_against_the_commitment_seen_first()
    {
        // Only the verdict after the last state counts. In the swapped case the second state is
        // sound by itself, but the hash seen first starts with 00 and does not fit the seed, so
        // the round fails. With the gate SMALL, seed and dice agree, yet a total of 11 is BIG.
        var cases = new (string Why, DataSnapshot[] States, RoundVerdict Verdict)[]
        {
            ("committed, then revealed", [State(Commitment, null), State(Commitment, Seed)], RoundVerdict.Verified),
            ("revealed on first sight", [State(Commitment, Seed)], RoundVerdict.Verified),
            ("no seed yet", [State(Commitment, null)], RoundVerdict.Unchecked),
            ("a round from before seeds", [State(null, null)], RoundVerdict.Unchecked),
            ("other dice than the seed's", [State(Commitment, null), State(Commitment, Seed, d3: 3)], RoundVerdict.Failed),
            ("a gate the dice do not name", [State(Commitment, Seed, gate: "SMALL")], RoundVerdict.Failed),
            ("the commitment swapped with the seed", [State("00" + Commitment[2..], null), State(Commitment, Seed)], RoundVerdict.Failed),
            ("a seed without any commitment", [State(null, Seed)], RoundVerdict.Failed),
            ("a seed that is not hex", [State(Commitment, null), State(Commitment, "zz" + Seed[2..])], RoundVerdict.Failed),
        };
        foreach (var (why, states, verdict) in cases)
        {
            // All cases share one game id, so a verifier kept between them would judge a case by
            // the commitment remembered from an earlier one.
            var verifier = new RoundVerifier();
            var last = RoundVerdict.Unchecked;
            foreach (var state in states)
            {
                last = verifier.CheckState(state);
            }

            Assert.True(verdict == last, $"{why}: {last}");
        }
    }

    [Fact]
    public void A_history_row_verifies_with_its_own_seed_and_commitment()
    {
        var verifier = new RoundVerifier();
        var row = new DataSnapshot(GameId, $$"""{"dice1":3,"dice2":6,"dice3":2,"dateTime":1,"gate":"BIG","seedHash":"{{Commitment}}","seed":"{{Seed}}"}""");
        Assert.Equal(RoundVerdict.Verified, verifier.CheckHistory(GameId, row.Value as IDictionary<string, object?>));
        // The same row under another id fails, because the id goes into the check along with the
        // seed. A row without a seed, as below, is left unchecked instead of failing.
        Assert.Equal(RoundVerdict.Failed, verifier.CheckHistory("G000000043", row.Value as IDictionary<string, object?>));
        Assert.Equal(RoundVerdict.Unchecked, verifier.CheckHistory(GameId, new Dictionary<string, object?> { ["dice1"] = 3L }));
    }

    /// <summary>
    /// With 2 the dice are the seed's own 3, 6, 2. With 3 the total is 12, still BIG, so the gate
    /// fits and only the seed can expose the wrong die.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_result_toast_marks_the_round_once_its_seed_is_out(int thirdDie, bool verifies)
    {
        var scene = new RoundScene();
        // The commitment is in every state, the seed only when given, as the key is left out
        // otherwise. The step lets the database handler run before the caller looks.
        void Write(string status, string? seed)
        {
            var state = JObject.Parse(RoundScene.StateJson(status, gameId: GameId, gate: "BIG", d1: 3, d2: 6, d3: thirdDie));
            state["seedHash"] = Commitment;
            if (seed is not null)
            {
                state["seed"] = seed;
            }

            scene.Platform.Database.SetValue(Utils.PATH_ROOM_STATE, state.ToString());
            scene.Step();
        }

        Write(Utils.STATUS_STARTBETTING, null);
        Write(Utils.STATUS_ENDBETTING, null);
        Write(Utils.STATUS_RESULTWAITING, null);
        // Four seconds are 40 frames, enough for the lid to open and the toast to show. The mark
        // must still be hidden, as no seed has been written.
        scene.Run(4);
        var mark = scene.Result.verdictMark!;
        Assert.True(scene.Result.Element.IsShown);
        Assert.False(mark.Element.IsShown);

        Write(Utils.STATUS_RESULT, Seed);
        Assert.True(mark.Element.IsShown);
        Assert.Equal(verifies ? SpriteIds.VerifiedMark : SpriteIds.UnverifiedMark, mark.SpriteId);
        // A failed check leaves exactly one warning that names the round, and a verified one
        // leaves none.
        var warnings = scene.Platform.Log.Lines.Where(l => l.Level == Fakes.LogLevel.Warning && l.Text.Contains(GameId, StringComparison.Ordinal)).ToList();
        Assert.Equal(verifies ? 0 : 1, warnings.Count);

        // The next round starts without a mark.
        Write(Utils.STATUS_TOP3, Seed);
        // The game id is the same as before, so the mark cannot rely on a new id to be cleared.
        Write(Utils.STATUS_STARTBETTING, null);
        Assert.False(mark.Element.IsShown);
    }
}
