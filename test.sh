#!/usr/bin/env bash
# Runs every test of Roll Home and ends with one summary line: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
bash tools/setup-debian.sh test || exit 1
# The level verifier compiled ahead of time, which a test replays beside the ordinary build: published again only
# when something changed (about a minute). If it cannot be built, that test fails and says why.
bash tools/aot.sh verifier >/dev/null || echo "test.sh: the verifier could not be compiled ahead of time (see above)" >&2
log=$(mktemp)
trap 'rm -f "$log"' EXIT
# Window, screenshot and sound tests need a display: without one, the run gets its own Xvfb.
if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -n $((400 + RANDOM % 3600)) -s "-screen 0 1280x1024x24" dotnet test RollHome.slnx -c Release -nologo 2>&1 | tee "$log"
else
    dotnet test RollHome.slnx -c Release -nologo 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
# Each test assembly reports "Passed!  - Failed: F, Passed: P, Skipped: S, Total: T"; add them up.
read -r passed failed skipped < <(grep -E '(Passed|Failed)! +- Failed:' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' |
    awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
echo
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then
    exit 1
fi
