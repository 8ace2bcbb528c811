#!/usr/bin/env bash
# Start-up to first frame of the game as play.sh ships it (ReadyToRun, with its runtime: tools/publish-game.sh)
# against a bare MonoGame window published ReadyToRun on the shared runtime.
# Usage: bench/first-frame.sh [runs] [--scene Level1] [--play-again]   (needs a display: run under xvfb-run).
# --scene also times level 1 playable; --play-again launches the game through ./play.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
rid=$(bash tools/rid.sh)
bash tools/publish-game.sh out/bench-r2r/shipped
dotnet publish bench/BareWindow -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/bench-r2r/bare -v q -nologo
dotnet build bench -c Release -v q -nologo
dotnet bench/bin/Release/net10.0/RollHome.Bench.dll --first-frame "${1:-20}" --published "${@:2}"
