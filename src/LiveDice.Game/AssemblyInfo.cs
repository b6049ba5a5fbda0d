namespace LiveDice.Game;
