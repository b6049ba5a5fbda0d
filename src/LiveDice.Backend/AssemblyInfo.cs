namespace LiveDice.Backend;
