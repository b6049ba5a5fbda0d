namespace LiveDice.Backend.Rounds;

/// <summary>One of a round's best players as the state record carries it.</summary>
public sealed record TopPlayer(string FacebookId, long TotalIcoin, string Name, string ProfileImageLink);
