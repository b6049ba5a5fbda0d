#!/usr/bin/env bash
# Builds the development window (livedice-dev) of the current tree with the renderer as it was before
# the renderer rework (Rendering/ and Text/ of the commit below; RendererShims.cs gives today's window
# loop what the old renderer lacks, as no-ops), so that the window benchmarks can run the old and the new
# renderer on the same load in the same run. Nor does it give memory back after painting (MemoryRelease.cs);
# the benchmarks run it with DOTNET_TieredPGO=1, as the executable ran before.
#   bench/before/build-before.sh /tmp/livedice-before
#   dotnet run -c Release --project bench/LiveDice.Bench -- window-room 25 /tmp/livedice-before/tests/LiveDice.Desktop.Dev/bin/Release/net10.0/livedice-dev.dll
set -euo pipefail
before=d19aaf4dd12f5735ad43c1ecada113cfe2577537
here=$(cd "$(dirname "$0")" && pwd)
repo=$(git -C "$here" rev-parse --show-toplevel)
out=${1:-/tmp/livedice-before}
rm -rf "$out"
mkdir -p "$out"
git -C "$repo" archive HEAD | tar -x -C "$out"
rm -rf "$out/src/LiveDice.Desktop/Rendering" "$out/src/LiveDice.Desktop/Text"
git -C "$repo" archive "$before" src/LiveDice.Desktop/Rendering src/LiveDice.Desktop/Text | tar -x -C "$out"
sed -i 's/new PictureAtlas()/new PictureTextures()/; s/new SpriteTextures(art.Paints)/new SpriteTextures()/; s/paints.Start(spriteTextures.Asked)/paints.Start(art.Recipes.Select(r => r.Id))/' "$out/src/LiveDice.Desktop/Window/GameWindow.cs"
# Sprite pixels are a span over native memory now; the old textures copied from an array.
sed -i 's/sprite\.Rgba/sprite.Rgba.ToArray()/g' "$out/src/LiveDice.Desktop/Rendering/SpriteTextures.cs"
cp "$here/RendererCounters.cs" "$out/tests/LiveDice.Desktop.Dev/RendererCounters.cs"
cp "$here/RendererShims.cs" "$out/src/LiveDice.Desktop/Rendering/RendererShims.cs"
cp "$here/MemoryRelease.cs" "$out/src/LiveDice.Desktop/Window/MemoryRelease.cs"
dotnet build -c Release -nologo -v q "$out/tests/LiveDice.Desktop.Dev" >&2
echo "$out/tests/LiveDice.Desktop.Dev/bin/Release/net10.0/livedice-dev.dll"
