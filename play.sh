#!/usr/bin/env bash
# Builds and runs Roll Home in its window. Arguments go to the game (see README: options);
# on a machine without a display, try: xvfb-run -a ./play.sh --frames 600, or ./play.sh --headless --frames 600
# The game is published ReadyToRun (compiled ahead of time), so it opens its window quickly.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-debian.sh
dotnet publish src/RollHome -c Release -r "$(bash tools/rid.sh)" --self-contained false -p:PublishReadyToRun=true -o out/game -v q -nologo
exec out/game/RollHome "$@"
