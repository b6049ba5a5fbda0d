namespace LiveDice.Game.Model;

/// <summary>The answer of "g1-PlayerBetting": "FAILED" refuses the bet and <see cref="message"/> says why.</summary>
public sealed class PlayerBettingResponse
{
    public string? status;
    public string? message;
}
