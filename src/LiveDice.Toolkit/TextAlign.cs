/*
 * Chooses horizontal text placement; Left is zero, hence the default.
 */
namespace LiveDice.Toolkit;

public enum TextAlign { Left, Center, Right }
