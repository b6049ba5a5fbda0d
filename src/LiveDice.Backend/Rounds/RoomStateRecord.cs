using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Rounds;

/// <summary>The state record of the room, written whole (every field) at each change.</summary>
public sealed record RoomStateRecord
{
    public string Status { get; init; } = RoundStatus.None;
    public string GameId { get; init; } = "";
    public long StartTime { get; init; }
    public long DateTime { get; init; }
    public int Dice1 { get; init; }
    public int Dice2 { get; init; }
    public int Dice3 { get; init; }
    public string Gate { get; init; } = "";
    public TopPlayer? Top1 { get; init; }
    public TopPlayer? Top2 { get; init; }
    public TopPlayer? Top3 { get; init; }

    /// <summary>The SHA-256 of the round's secret seed, published from STARTBETTING on.</summary>
    public string SeedHash { get; init; } = "";

    /// <summary>The round's seed, published once the round is paid (RESULT); empty before.</summary>
    public string Seed { get; init; } = "";

    /// <summary>The fields as update entries below the state path; absent tops and seeds delete theirs, "isRelease" is left alone.</summary>
    public IEnumerable<KeyValuePair<string, TreeValue?>> Entries()
    {
        yield return new("status", TreeValue.From(Status));
        yield return new("gameId", TreeValue.From(GameId));
        yield return new("startTime", TreeValue.From(StartTime));
        yield return new("dateTime", TreeValue.From(DateTime));
        yield return new("dice1", TreeValue.From((long)Dice1));
        yield return new("dice2", TreeValue.From((long)Dice2));
        yield return new("dice3", TreeValue.From((long)Dice3));
        yield return new("gate", TreeValue.From(Gate));
        yield return new("top1", Top(Top1));
        yield return new("top2", Top(Top2));
        yield return new("top3", Top(Top3));
        yield return new("seedHash", Text(SeedHash));
        yield return new("seed", Text(Seed));
    }

    private static TreeValue? Text(string text) => text.Length == 0 ? null : TreeValue.From(text);

    private static TreeValue? Top(TopPlayer? top) => top is null
        ? null
        : TreeValue.Object(
            ("facebookId", TreeValue.From(top.FacebookId)),
            ("totalIcoin", TreeValue.From(top.TotalIcoin)),
            ("name", TreeValue.From(top.Name)),
            ("profileImageLink", TreeValue.From(top.ProfileImageLink)));
}
