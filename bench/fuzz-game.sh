#!/bin/sh
# The game's fuzzing suite in its long mode: the same three fuzz tests as `dotnet test` (every database
# location the game follows, every host message, every callable answer), with a million inputs each.
# Usage: bench/fuzz-game.sh [inputs per target] [seed]
set -e
cd "$(dirname "$0")/.."
export LIVEDICE_FUZZ_INPUTS="${1:-1000000}"
export LIVEDICE_FUZZ_SEED="${2:-20261224}"
exec dotnet test tests/LiveDice.Game.Tests -c Release --filter "FullyQualifiedName~LiveDice.Game.Tests.Fuzz" --logger "console;verbosity=normal"
