namespace LiveDice.Backend.Bots;

/// <summary>One simulated player.</summary>
public sealed record BotProfile(string FacebookId, long Uid, string Name, string Avatar);
