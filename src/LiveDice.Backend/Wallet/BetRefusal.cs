/*
 * Tells why a bet was refused; None marks a bet that was placed.
 */
namespace LiveDice.Backend.Wallet;

public enum BetRefusal
{
    None,
    UnknownUser,
    NotEnoughIcoin,
    RoundNotOpen,
}
