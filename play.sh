#!/usr/bin/env bash
# Builds and runs Roll Home in its window. Arguments go to the game (see README: options);
# on a machine without a display, try: xvfb-run -a ./play.sh --frames 600, or ./play.sh --headless --frames 600
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-debian.sh
dotnet build src/RollHome -c Release -v q -nologo
exec dotnet src/RollHome/bin/Release/net10.0/RollHome.dll "$@"
