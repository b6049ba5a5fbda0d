namespace LiveDice.Connect;
