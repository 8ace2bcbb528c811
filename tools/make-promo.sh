#!/usr/bin/env bash
# Draws the studio's games for the house adverts and the more-games lists into content/promo with
# tools/ArtMaker: icons, posters, promotional videos (ffmpeg) and every catalogue file, all from one table
# (tools/ArtMaker/Promo.cs).
#   bash tools/make-promo.sh              everything
#   bash tools/make-promo.sh --no-video   pictures and catalogues only
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/ArtMaker/ArtMaker.csproj -c Release -v q -nologo
dotnet tools/ArtMaker/bin/Release/net10.0/ArtMaker.dll promo content/promo "$@"
