#!/usr/bin/env bash
# Builds and runs Roll Home. Extra arguments go to the game (see README: options).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-debian.sh
dotnet build src/RollHome -c Release -v q -nologo
if [ $# -eq 0 ]; then
    # Until the window arrives the game runs headless: ten seconds of play, logged to stderr.
    set -- --headless --frames 600
fi
exec dotnet src/RollHome/bin/Release/net10.0/RollHome.dll "$@"
