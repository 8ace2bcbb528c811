#!/usr/bin/env bash
# Builds and runs Roll Home in its window. Arguments go to the game (see README: options);
# on a machine without a display, try: xvfb-run -a ./play.sh --frames 600, or ./play.sh --headless --frames 600
# The game is published ReadyToRun with its own runtime (compiled ahead of time, tools/publish-game.sh), so it opens
# its window quickly. It is published again only when a source or content file changed since the last publish, so
# a second launch starts at once.
set -euo pipefail
cd "$(dirname "$0")"
# The package check's stamp is looked at here first, as setup-debian.sh itself would, to spare every launch a
# second shell; a missing or stale stamp runs the check.
setup=out/.setup-play.ok
if ! { [ -f "$setup" ] && [ "$setup" -nt /var/lib/dpkg/status ] && [ "$setup" -nt tools/setup-debian.sh ] &&
    command -v dotnet >/dev/null 2>&1; }; then
    bash tools/setup-debian.sh play
fi
stamp=out/game/.published
# Anything newer than the stamp (a changed, added or removed file changes its folder's time too) means the
# published game is stale; build outputs under bin/ and obj/ are not sources.
if [ ! -f "$stamp" ] || [ ! -x out/game/RollHome ] ||
    [ -n "$(find src content play.sh tools/rid.sh tools/publish-game.sh Directory.Build.props Directory.Packages.props \
        \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]; then
    rm -f "$stamp"
    # The stamp is taken before publishing: a file edited while it runs is newer, so the next launch publishes again.
    touch out/.publishing 2>/dev/null || { mkdir -p out && touch out/.publishing; }
    bash tools/publish-game.sh out/game
    mv out/.publishing "$stamp"
fi
exec out/game/RollHome "$@"
