#!/usr/bin/env bash
# Installs the package that tools/package.sh built as a player would (apt-get install ./rollhome_….deb), runs the
# installed game headless and in a window under Xvfb with openbox (the title bar must show the game's icon),
# then purges it and checks that nothing of it is left. Run as root on a machine where the package may be
# installed and removed; the game's runs use a home folder of their own, so no real player's data is touched.
#   bash tools/check-package.sh [path/to/rollhome_….deb]
set -euo pipefail
cd "$(dirname "$0")/.."
deb=${1:-$(ls out/package/rollhome_*_amd64.deb | tail -1)}
deb=$(realpath "$deb")
work=$(mktemp -d /tmp/rollhome-package-check.XXXXXX)
shots=out/package
xvfb_pid=
installed=
# A failed check must not leave the package on the machine, nor the display running.
cleanup() {
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    [ -n "$installed" ] && DEBIAN_FRONTEND=noninteractive apt-get purge -y -q rollhome >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "package check failed: $*" >&2; exit 1; }

if dpkg-query -W -f='${Status}' rollhome 2>/dev/null | grep -q 'install ok installed'; then
    fail "rollhome is installed already; remove it first (apt-get purge rollhome)"
fi
# What the package's folders hold before, to compare with after the purge.
watched=(/opt /usr/bin /usr/share/applications /usr/share/icons/hicolor /usr/share/metainfo /usr/share/doc)
snapshot() { find "${watched[@]}" 2>/dev/null | grep -v '/icon-theme.cache$' | sort; }
snapshot > "$work/before"

echo "== installing $(basename "$deb")"
installed=1
DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$deb" > "$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "apt-get install"; }
command -v rollhome >/dev/null || fail "no rollhome command after installing"
desktop=/usr/share/applications/com.rollhome.game.desktop
grep -qx 'StartupWMClass=rollhome' "$desktop" || fail "the desktop entry names no StartupWMClass=rollhome"
[ -f /usr/share/icons/hicolor/48x48/apps/rollhome.png ] || fail "no 48x48 icon"

# The player: a fresh home of their own, so the runs' saves and logs land there and nowhere else.
export HOME=$work/home XDG_DATA_HOME= XDG_STATE_HOME= ALSOFT_DRIVERS=null
mkdir -p "$HOME"
echo "== rollhome --version: $(rollhome --version)"
echo "== rollhome --headless --frames 120"
rollhome --headless --frames 120 > "$work/headless.log" 2>&1 || { tail -20 "$work/headless.log"; fail "the installed game's headless run"; }
[ ! -e "$HOME/.local/share/RollHome/prefs.db" ] || fail "the headless run wrote into the player's saves"

echo "== the window under Xvfb and openbox"
display=$((400 + RANDOM % 3600))
while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((400 + RANDOM % 3600)); done
Xvfb ":$display" -screen 0 800x1100x24 -nolisten tcp > "$work/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY=":$display"
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
openbox > "$work/openbox.log" 2>&1 &
sleep 1
rollhome --frames 300 --screenshot "$work/game.png" > "$work/window.log" 2>&1 &
game=$!
timeout 30 xdotool search --sync --onlyvisible --class rollhome >/dev/null || true
sleep 2
# SDL may make more than one window of the class; the game's is the visible one that openbox framed.
id=$(xdotool search --onlyvisible --class rollhome | tail -1)
[ -n "$id" ] || { kill "$game" 2>/dev/null; cat "$work/window.log"; fail "no window of class rollhome appeared"; }
# Read into variables, not through grep -q: with pipefail, grep leaving early makes xprop's pipe fail.
class=$(xprop -id "$id" WM_CLASS)
icon=$(xprop -id "$id" -len 8 _NET_WM_ICON)
[[ $class == *'"rollhome", "rollhome"'* ]] || fail "the window's class is $class"
[[ $icon =~ Icon\ \(([0-9]+)\ x\ ([0-9]+)\) ]] || fail "the window has no icon ($icon)"
echo "   window $id: $class, icon ${BASH_REMATCH[1]} x ${BASH_REMATCH[2]}"
eval "$(xdotool getwindowgeometry --shell "$id")"
import -window root "$work/desktop.png"
wait "$game" || { cat "$work/window.log"; fail "the installed game's window run"; }
[ -s "$work/game.png" ] || fail "no screenshot from the window run"
# The title bar lies above the window's picture (on a black desktop); its left end holds the icon. Look there,
# from the top of the screen, for the icon's orange: the reported position may or may not count the frame.
convert "$work/desktop.png" -crop "40x$Y+$X+0" +repage "$work/titlebar.png"
orange=$(convert "$work/titlebar.png" -fuzz 18% -fill white -opaque '#f89c3e' -fill black +opaque white -format '%[fx:int(mean*w*h+0.5)]' info:)
mkdir -p "$shots"
cp "$work/desktop.png" "$shots/installed-window.png"
cp "$work/titlebar.png" "$shots/installed-titlebar.png"
[ "$orange" -ge 6 ] || fail "the title bar shows no icon (only $orange orange pixels above $X,$Y, window $id; see $shots/installed-window.png)"
echo "   window class rollhome, icon in the title bar ($orange icon pixels); screenshot $shots/installed-window.png"
kill "$xvfb_pid" 2>/dev/null || true
xvfb_pid=

echo "== purging"
DEBIAN_FRONTEND=noninteractive apt-get purge -y -q rollhome > "$work/apt.log" 2>&1 || { cat "$work/apt.log"; fail "apt-get purge"; }
installed=
! dpkg-query -W -f='${Status}' rollhome 2>/dev/null | grep -q 'installed' || fail "rollhome is still installed"
snapshot > "$work/after"
if ! diff "$work/before" "$work/after" > "$work/left"; then
    cat "$work/left"
    fail "the purge left files behind (above)"
fi
echo "package check passed: installed, ran headless and in a window with its icon, purged without a trace"
