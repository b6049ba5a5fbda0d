namespace LiveDice.Toolkit;
