#!/usr/bin/env bash
# Publishes the game as play.sh runs it into the folder given (default out/game), for play.sh and the start-up
# benchmark alike. It carries its own runtime, compiled ahead of time together with the game into one image:
# then the code the game and the runtime share (the runtime's collections and tasks over the game's own types)
# is precompiled as well, where a game published on its own has the JIT compile some 150 such methods on the
# main thread while the window opens (about 20 ms of a 300 ms start). The price is the publish itself: about
# half a minute, paid only when something changed.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish src/RollHome -c Release -r "$(bash tools/rid.sh)" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "${1:-out/game}" -v q -nologo
