#!/usr/bin/env bash
# A whole headless run of the game as the tools start it — compiled ahead of time (tools/aot.sh game) — beside a bare
# process published the same way that starts the runtime and steps a small physics world as many frames.
# Usage: bench/headless.sh [runs] [frames] [--r2r]   (defaults 11 and 6000: 100 s of game time). --r2r measures
# both published ReadyToRun instead, as play.sh ships the game. Without an ahead-of-time build (no C compiler, a
# failed compile) it says so and measures ReadyToRun. Runs alternate, one of each first uncounted; prints the
# median wall and CPU time of each and what they are in real time.
set -euo pipefail
cd "$(dirname "$0")/.."
args=()
way=aot
for a in "$@"; do
    if [ "$a" = "--r2r" ]; then way=r2r; else args+=("$a"); fi
done
runs=${args[0]:-11}
frames=${args[1]:-6000}
rid=$(bash tools/rid.sh)
if [ "$way" = aot ]; then
    if game_exe=$(bash tools/aot.sh game) &&
        dotnet publish bench/BareHeadless -c Release -r "$rid" -p:HeadlessAot=true -p:OutputPath="bin/Release/net10.0/$rid-aot/" \
            -p:IntermediateOutputPath="obj/Release/net10.0/$rid-aot/" -o out/bench-aot/bare-headless -v q -nologo; then
        bare_exe=out/bench-aot/bare-headless/BareHeadless
    else
        echo "headless.sh: no ahead-of-time build; measuring both published ReadyToRun instead" >&2
        way=r2r
    fi
fi
if [ "$way" = r2r ]; then
    dotnet publish src/RollHome -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/bench-r2r/game -v q -nologo
    dotnet publish bench/BareHeadless -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o out/bench-r2r/bare-headless -v q -nologo
    game_exe=out/bench-r2r/game/RollHome
    bare_exe=out/bench-r2r/bare-headless/BareHeadless
fi
echo "both built $([ "$way" = aot ] && echo "ahead of time (NativeAOT)" || echo "ReadyToRun"): $game_exe, $bare_exe"
times=$(mktemp)
trap 'rm -f "$times" "$times.walls"' EXIT

# One run: "wall_ms cpu_ms" (wall from the monotonic clock around it, CPU user + system of the whole process).
run() {
    local data start end cpu
    data=$(mktemp -d)
    start=$(date +%s%N)
    /usr/bin/time -o "$times" -f "%U %S" "$@" --data-dir "$data" >/dev/null 2>&1 || { echo "failed: $*" >&2; exit 1; }
    end=$(date +%s%N)
    rm -rf "$data"
    cpu=$(awk '{printf "%.0f", ($1 + $2) * 1000}' "$times")
    echo "$(( (end - start) / 1000000 )) $cpu"
}
game=("$game_exe" --headless --frames "$frames")

# The bare process takes no data folder: drop the option run() appends.
bare_run() { local start end; start=$(date +%s%N); /usr/bin/time -o "$times" -f "%U %S" "$bare_exe" "$frames" >/dev/null; end=$(date +%s%N); echo "$(( (end - start) / 1000000 )) $(awk '{printf "%.0f", ($1 + $2) * 1000}' "$times")"; }

run "${game[@]}" >/dev/null
bare_run >/dev/null
g=() b=()
for ((i = 0; i < runs; i++)); do
    if ((i % 2 == 0)); then g+=("$(run "${game[@]}")"); b+=("$(bare_run)"); else b+=("$(bare_run)"); g+=("$(run "${game[@]}")"); fi
done
median() { sort -n | awk '{v[NR] = $1} END {print v[int((NR + 1) / 2)]}'; }
game_s=$(awk "BEGIN {print $frames / 60}")
report() {
    local name=$1; shift
    local wall cpu
    wall=$(printf '%s\n' "$@" | awk '{print $1}' | median)
    cpu=$(printf '%s\n' "$@" | awk '{print $2}' | median)
    printf '%-16s wall %6d ms  cpu %6d ms  %6.0fx real time (%s s of game)\n' "$name" "$wall" "$cpu" "$(awk "BEGIN {print $game_s * 1000 / ($wall > 0 ? $wall : 1)}")" "$game_s"
    echo "$wall" >>"$times.walls"
}
rm -f "$times.walls"
report "bare process" "${b[@]}"
report "game headless" "${g[@]}"
awk 'NR == 1 {b = $1} NR == 2 {printf "ratio of the medians (game / bare): %.1f\n", $1 / (b > 0 ? b : 1)}' "$times.walls"
