#!/usr/bin/env bash
# Draws all of the game's pictures into content/art with tools/ArtMaker, packs the animations into atlases
# and checks every frame description against its atlas (the run fails if one does not hold).
#   bash tools/make-art.sh          draw everything again
#   bash tools/make-art.sh check    only check what is in content/art
set -euo pipefail
cd "$(dirname "$0")/.."
mode=${1:-make}
dotnet build tools/ArtMaker/ArtMaker.csproj -c Release -v q -nologo
dotnet tools/ArtMaker/bin/Release/net10.0/ArtMaker.dll "$mode" content/art
