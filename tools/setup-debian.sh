#!/usr/bin/env bash
# Makes sure this Debian machine has what Roll Home needs beyond the .NET 10 SDK.
# As root it installs missing packages with apt; otherwise it prints the apt line to run and stops.
#   bash tools/setup-debian.sh play       what play.sh needs: the game alone
#   bash tools/setup-debian.sh [test]     that and what test.sh needs
#   bash tools/setup-debian.sh package    that and what building and checking the Debian package needs
set -euo pipefail
mode=${1:-test}

# Debian packages the game needs. SQLite, SDL2 and OpenAL Soft come inside the NuGet packages.
#   xvfb xauth          a display for the window where there is none (they bring libGL and Mesa)
#   fonts-*             Latin and Chinese text
#   ffmpeg              hint videos (decoding in the game, encoding in the hint recorder)
#   xdg-utils           xdg-open and xdg-mime: store links and web pages open in the player's own apps
PLAY=(ca-certificates xvfb xauth fonts-dejavu-core fonts-wqy-microhei ffmpeg xdg-utils)
# And what only the tests need:
#   sox imagemagick     the tests measure captured sound and look at screenshots
#   xdotool             the tests click into the window like a player
#   nginx               the cross-promotion tests serve a catalogue from a real web server: their own
#                       nginx from a temporary config on 127.0.0.1, stopped when they end
#   x11-utils           xwininfo finds the crash message box for the test that clicks it away; xprop, xdpyinfo
#   gcc libc6-dev       the C linker and C library the ahead-of-time build of the headless game links with
#                       (tools/aot.sh: the verifier a test replays, bench/headless.sh)
TEST=(sox imagemagick xdotool nginx x11-utils gcc libc6-dev)
# For the Debian package (tools/package.sh, tools/check-package.sh); dpkg-deb comes with dpkg itself.
#   appstream           appstreamcli validates the AppStream metadata
#   openbox             a window manager, so a screenshot shows the window's title bar with its icon
PACKAGE=(appstream openbox)
case "$mode" in
    play) PACKAGES=("${PLAY[@]}") ;;
    test) PACKAGES=("${PLAY[@]}" "${TEST[@]}") ;;
    package) PACKAGES=("${PLAY[@]}" "${TEST[@]}" "${PACKAGE[@]}") ;;
    *) echo "usage: $0 [play|test|package]" >&2; exit 2 ;;
esac

# A check that passed is kept as a stamp: it holds until the package database or this script changes, so a
# second ./play.sh starts without asking dpkg again.
here=$(cd "$(dirname "$0")" && pwd)
stamp="$here/../out/.setup-$mode.ok"
if [ -f "$stamp" ] && [ "$stamp" -nt /var/lib/dpkg/status ] && [ "$stamp" -nt "$here/setup-debian.sh" ] &&
    command -v dotnet >/dev/null 2>&1; then
    exit 0
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "Roll Home needs the .NET 10 SDK (dotnet on PATH); install it first." >&2
    exit 1
fi
if ! dotnet --list-sdks | grep -q '^10\.'; then
    echo "Roll Home needs the .NET 10 SDK; found: $(dotnet --list-sdks | tr '\n' ' ')" >&2
    exit 1
fi

missing=()
for p in "${PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -ne 0 ]; then
    if [ "$(id -u)" -ne 0 ]; then
        echo "Missing Debian packages. Run this, then try again:" >&2
        echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
        exit 1
    fi
    echo "installing: ${missing[*]}"
    apt-get update -q
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${missing[@]}"
fi
mkdir -p "$(dirname "$stamp")" 2>/dev/null && touch "$stamp" 2>/dev/null || true
