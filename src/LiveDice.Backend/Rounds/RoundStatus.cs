/*
 * Gives round statuses as compile-time string constants, usable as switch cases; the compiler
 * copies their text into each assembly that uses them, so rebuild those after changing one.
 */
namespace LiveDice.Backend.Rounds;

/// <summary>The round statuses written to the state record.</summary>
public static class RoundStatus
{
    public const string None = "NONE";
    public const string StartBetting = "STARTBETTING";
    public const string Betting = "BETTING";
    public const string EndBetting = "ENDBETTING";
    public const string ResultWaiting = "RESULTWAITING";
    public const string Result = "RESULT";
    public const string Top3 = "TOP3";
    public const string End = "END";
    public const string Pause = "PAUSE";
}
