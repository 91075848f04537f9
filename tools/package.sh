#!/usr/bin/env bash
# Builds the installable game: a self-contained linux-x64 release (ReadyToRun, with the tables it reads at start)
# wrapped as a .deb (the program in /opt/vantorel, /usr/bin/vantorel, a desktop entry, icons drawn by the game,
# AppStream metadata) and as a .tar.gz of the same files.
# Usage: tools/package.sh [--out DIR]     (out/package unless given)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/out/package"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    *) echo "usage: tools/package.sh [--out DIR]" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out="$(cd "$out" && pwd)"

id="example.vantorel.Vantorel"
version="$(sed -nE 's/.*APP_VERSION = "([^"]+)".*/\1/p' "$root/src/Vantorel.Game/app/AppMain.cs")"
[ -n "$version" ] || { echo "package: no APP_VERSION found" >&2; exit 1; }
arch=amd64
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
stage="$work/stage"
app="$stage/opt/vantorel"

# The publish keeps its intermediate files apart from the ordinary build's (a runtime-specific restore would
# otherwise rewrite the projects' assets files under a running build), and passes its own release properties.
echo "package: publishing Vantorel $version (self-contained linux-x64, ReadyToRun)..." >&2
log="$work/publish.log"
if ! dotnet publish "$root/src/Vantorel/Vantorel.csproj" -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en \
    --artifacts-path "$work/artifacts" -o "$app" -nologo -v q >"$log" 2>&1; then
  cat "$log" >&2; exit 1
fi
mkdir -p "$app/data"
cp -r "$root/data/tables" "$app/data/"
cp "$root/data/starter.json" "$app/data/"
chmod -R u=rwX,go=rX "$app"
chmod 755 "$app/Vantorel"

mkdir -p "$stage/usr/bin"
cat >"$stage/usr/bin/vantorel" <<'EOF'
#!/bin/sh
# The game lives in /opt/vantorel; the player's accounts, settings and logs stay in the player's own folders.
exec /opt/vantorel/Vantorel "$@"
EOF
chmod 755 "$stage/usr/bin/vantorel"

# icons from the game's own art, drawn by the program just published
for size in 64 128 256 512; do
  dir="$stage/usr/share/icons/hicolor/${size}x${size}/apps"
  mkdir -p "$dir"
  "$app/Vantorel" icon "$size" "$dir/$id.png"
done

mkdir -p "$stage/usr/share/applications"
cat >"$stage/usr/share/applications/$id.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Vantorel
GenericName=Puzzle battle game
Comment=Match gems to send your units down the lane and take the enemy castle
Exec=vantorel
Icon=$id
Terminal=false
Categories=Game;StrategyGame;
Keywords=puzzle;gems;battle;lane;strategy;
StartupWMClass=Vantorel
EOF

mkdir -p "$stage/usr/share/metainfo"
cat >"$stage/usr/share/metainfo/$id.metainfo.xml" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$id</id>
  <metadata_license>CC0-1.0</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <name>Vantorel</name>
  <summary>Match gems to send your units into battle</summary>
  <developer id="example.vantorel">
    <name>The Vantorel developers</name>
  </developer>
  <description>
    <p>
      Vantorel is a real-time battle for two players. Drag gems on a six by five board: every group of three or
      more fills the gauges of your units of that colour, and a full gauge sends that unit down the lane towards
      the enemy castle. Skill points earned in battle pay for six battle skills.
    </p>
    <p>
      Around the battle: unit cards won from reward boxes, three decks of five units, a skill research lab,
      achievements, rankings and a shop. Play stages against the computer, practice missions, or online battles.
    </p>
  </description>
  <launchable type="desktop-id">$id.desktop</launchable>
  <categories>
    <category>Game</category>
    <category>StrategyGame</category>
  </categories>
  <content_rating type="oars-1.1">
    <content_attribute id="violence-cartoon">mild</content_attribute>
    <content_attribute id="social-chat">none</content_attribute>
  </content_rating>
  <supports>
    <control>keyboard</control>
    <control>pointing</control>
  </supports>
  <releases>
    <release version="$version" date="$(date -u +%Y-%m-%d)"/>
  </releases>
</component>
EOF

mkdir -p "$stage/usr/share/doc/vantorel"
cp "$root/README.md" "$stage/usr/share/doc/vantorel/README.md"

# the .tar.gz: the same files; unpacked anywhere, opt/vantorel/Vantorel runs from there
name="vantorel-$version-linux-x64"
tar -C "$stage" --owner=0 --group=0 --transform "s,^\.,$name," -czf "$out/$name.tar.gz" .

mkdir -p "$stage/DEBIAN"
size_kb="$(du -sk --exclude=DEBIAN "$stage" | cut -f1)"
cat >"$stage/DEBIAN/control" <<EOF
Package: vantorel
Version: $version
Architecture: $arch
Maintainer: The Vantorel developers <games@vantorel.example>
Installed-Size: $size_kb
Depends: libc6, libstdc++6, zlib1g, libicu72 | libicu76 | libicu74 | libicu71 | libicu70 | libicu67, libssl3 | libssl3t64, libgl1, libglx-mesa0, libegl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2 | libasound2t64, fontconfig, fonts-dejavu-core
Recommends: fonts-noto-cjk, libgl1-mesa-dri, dbus-user-session
Section: games
Priority: optional
Homepage: https://vantorel.example/
Description: real-time puzzle battle game for two players
 Drag gems on a six by five board to fill your units' gauges, send the units
 down the lane and take the enemy castle. Stages against the computer,
 practice missions and online battles, with unit cards, decks, a skill lab,
 achievements, rankings and a shop. It starts its own local game server when
 no server is given.
EOF
# removal leaves the players' folders alone: nothing outside /opt/vantorel and /usr is the package's
dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/vantorel_${version}_$arch.deb" >/dev/null
echo "$out/vantorel_${version}_$arch.deb"
echo "$out/$name.tar.gz"
