#!/usr/bin/env bash
# Builds the Debian package out/package/rollhome_<version>_amd64.deb with dpkg-deb:
#   /opt/rollhome/                 the game published self-contained (no .NET needed), its content beside it
#   /usr/bin/rollhome              the command
#   /usr/share/applications/       the menu entry (English and Chinese), StartupWMClass = the window's class
#   /usr/share/icons/hicolor/      the icon in every size tools/ArtMaker draws
#   /usr/share/metainfo/           AppStream metadata, checked with appstreamcli where Debian has it
#   /usr/share/doc/rollhome/       copyright
# Needs dpkg-deb (dpkg) and, for the check, appstreamcli (appstream); tools/setup-debian.sh package installs them.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/RollHome/RollHome.csproj)
arch=amd64
rid=linux-x64
[ "$(bash tools/rid.sh)" = "$rid" ] || { echo "the package is built for $rid (amd64) only, not on $(uname -m)" >&2; exit 1; }
out=out/package
stage=$out/root
deb=$out/rollhome_${version}_${arch}.deb
# Everything dated from the last commit, so the same sources give the same package.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
release_date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)

rm -rf "$stage"
mkdir -p "$stage/DEBIAN" "$stage/opt/rollhome" "$stage/usr/bin" "$stage/usr/share/applications" \
    "$stage/usr/share/metainfo" "$stage/usr/share/doc/rollhome"

dotnet publish src/RollHome -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none -o "$stage/opt/rollhome" -v q -nologo

cat > "$stage/usr/bin/rollhome" <<'SH'
#!/bin/sh
# Roll Home, installed under /opt/rollhome; options: rollhome --help
exec /opt/rollhome/RollHome "$@"
SH

install -m 644 tools/package/com.rollhome.game.desktop "$stage/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" tools/package/com.rollhome.game.metainfo.xml \
    > "$stage/usr/share/metainfo/com.rollhome.game.metainfo.xml"
for png in content/art/icon_*.png; do
    size=$(basename "$png" .png); size=${size#icon_}
    install -D -m 644 "$png" "$stage/usr/share/icons/hicolor/${size}x${size}/apps/rollhome.png"
done
cat > "$stage/usr/share/doc/rollhome/copyright" <<'TXT'
Roll Home
Copyright: the Roll Home studio. All rights reserved.
The game bundles the .NET runtime (MIT), MonoGame with SDL2 and OpenAL Soft (Ms-PL, zlib, LGPL-2.1),
FontStashSharp (MIT), Aether.Physics2D (MIT), SQLite (public domain) and Microsoft.Data.Sqlite (MIT).
TXT

if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net --explain "$stage/usr/share/metainfo/com.rollhome.game.metainfo.xml"
else
    echo "appstreamcli not found: AppStream metadata not checked (apt-get install appstream)" >&2
fi
if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$stage/usr/share/applications/com.rollhome.game.desktop"
fi

# What the game needs from Debian at run time: libGL for the window (SDL2 and OpenAL Soft are bundled and load
# the X11 libraries), fonts for Latin and Chinese text, ffmpeg for the hint videos, TLS for its web requests.
depends="libc6, libgcc-s1, libstdc++6, zlib1g, libssl3, libgl1, libx11-6, libxext6, libxcursor1, libxi6, libxrandr2,
 fonts-dejavu-core, fonts-wqy-microhei, ffmpeg"
installed_kb=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
cat > "$stage/DEBIAN/control" <<CTL
Package: rollhome
Version: $version
Architecture: $arch
Maintainer: Roll Home studio <games@rollhome.invalid>
Section: games
Priority: optional
Installed-Size: $installed_kb
Depends: $depends
Description: casual 2D physics puzzle game
 Roll the little one home to its mother in 18 levels, past pieces you drag
 or tap: blocks, pinned dots that release sticks, paired portals, springs
 and sounding sticks. Up to three stars in each level; progress is saved
 after every win. In English and Chinese.
CTL

# Files readable by all, programs and folders runnable; the package owned by root whoever builds it.
find "$stage" -type d -exec chmod 755 {} +
find "$stage" -type f -exec chmod 644 {} +
chmod 755 "$stage/usr/bin/rollhome" "$stage/opt/rollhome/RollHome"
find "$stage/opt/rollhome" -type f -name '*.so' -exec chmod 755 {} +
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "built $deb ($(du -h "$deb" | cut -f1), installs $((installed_kb / 1024)) MB)"
