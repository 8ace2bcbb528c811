#!/usr/bin/env bash
# Makes sure this Debian machine has what Roll Home needs beyond the .NET 10 SDK.
# As root it installs missing packages with apt; otherwise it prints the apt line to run and stops.
#   bash tools/setup-debian.sh            what play.sh and test.sh need
#   bash tools/setup-debian.sh package    that and what building and checking the Debian package needs
set -euo pipefail

# Debian packages the game and its tests need. SQLite, SDL2 and OpenAL Soft come inside the NuGet packages.
#   xvfb xauth          a display for the window where there is none (they bring libGL and Mesa)
#   fonts-*             Latin and Chinese text
#   ffmpeg              hint videos (decoding in the game, encoding in the hint recorder)
#   sox imagemagick     the tests measure captured sound and look at screenshots
#   xdotool             the tests click into the window like a player
#   xdg-utils           xdg-open and xdg-mime: store links and web pages open in the player's own apps
#   nginx               the cross-promotion tests serve a catalogue from a real web server: their own
#                       nginx from a temporary config on 127.0.0.1, stopped when they end
#   x11-utils           xwininfo finds the crash message box for the test that clicks it away; xprop, xdpyinfo
PACKAGES=(ca-certificates xvfb xauth fonts-dejavu-core fonts-wqy-microhei ffmpeg sox imagemagick xdotool xdg-utils nginx x11-utils)
# For the Debian package (tools/package.sh, tools/check-package.sh); dpkg-deb comes with dpkg itself.
#   appstream           appstreamcli validates the AppStream metadata
#   openbox             a window manager, so a screenshot shows the window's title bar with its icon
if [ "${1:-}" = package ]; then
    PACKAGES+=(appstream openbox)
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
if [ ${#missing[@]} -eq 0 ]; then
    exit 0
fi
if [ "$(id -u)" -ne 0 ]; then
    echo "Missing Debian packages. Run this, then try again:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
    exit 1
fi
echo "installing: ${missing[*]}"
apt-get update -q
DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${missing[@]}"
