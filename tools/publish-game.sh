#!/usr/bin/env bash
# Publishes the game as play.sh runs it into the folder given (default out/game), for play.sh and the start-up
# benchmark alike. It carries its own runtime, compiled ahead of time together with the game into one image:
# then the code the game and the runtime share (the runtime's collections and tasks over the game's own types)
# is precompiled as well, where a game published on its own has the JIT compile some 150 such methods on the
# main thread while the window opens (about 20 ms of a 300 ms start). The price is the publish itself: about
# half a minute, paid only when something changed.
# Its build and intermediate files go to folders of their own: a build on the shared runtime (bench/headless.sh)
# would otherwise take this one's files as up to date (the assemblies left as stubs that point into the one
# image, the runtime settings), and either would ship a game that cannot start.
set -euo pipefail
cd "$(dirname "$0")/.."
rid=$(bash tools/rid.sh)
own="Release/net10.0/$rid-own-runtime/"
dotnet publish src/RollHome -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:OutputPath="bin/$own" -p:IntermediateOutputPath="obj/$own" \
    -o "${1:-out/game}" -v q -nologo
