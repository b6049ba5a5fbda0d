namespace LiveDice.Game;

/// <summary>What the game could tell about a round's dice.</summary>
public enum RoundVerdict
{
    /// <summary>Nothing to check yet (no seed published), or a round from before seeds.</summary>
    Unchecked,

    /// <summary>The published seed matches the commitment and draws exactly the round's dice.</summary>
    Verified,

    /// <summary>The seed, the commitment or the dice do not agree.</summary>
    Failed,
}
