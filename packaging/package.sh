#!/usr/bin/env bash
# Lays out one published folder as the package its platform expects and writes it to DIST.
#   package.sh game RID PUBLISHED ICONS VERSION DIST    (ICONS: the folder IconMaker wrote)
#   package.sh server RID PUBLISHED VERSION DIST
# release.sh publishes and calls this; the package layout test calls it on a stand-in folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
kind=$1; rid=$2; published=$3
id=net.crittercrate.CritterCrate
stage=$(mktemp -d); trap 'rm -rf "$stage"' EXIT

if [ "$kind" = server ]; then
  version=$4; dist=$5
  mkdir -p "$dist"; dist=$(cd "$dist" && pwd)
  name=crittercrate-ranks-$version-$rid
  root=$stage/$name
  mkdir -p "$root"
  cp -R "$published" "$root/bin"
  cp "$here/server/crittercrate-ranks.service" "$here/server/rankserver.env" "$here/server/README.md" "$root/"
  tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
  echo "$dist/$name.tar.gz"
  exit 0
fi

icons=$4; version=$5; dist=$6
mkdir -p "$dist"; dist=$(cd "$dist" && pwd)
name=crittercrate-$version-$rid
case "$rid" in
  linux-*)
    root=$stage/$name
    mkdir -p "$root/share/applications" "$root/share/metainfo" "$root/share/icons"
    cp -R "$published" "$root/game"
    install -m 755 "$here/linux/crittercrate" "$here/linux/install.sh" "$root/"
    cp "$here/linux/$id.desktop" "$root/share/applications/"
    sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" "$here/linux/$id.metainfo.xml" > "$root/share/metainfo/$id.metainfo.xml"
    cp -R "$icons/hicolor" "$root/share/icons/"
    for f in "$root"/share/icons/hicolor/*/apps/crittercrate.png; do mv "$f" "$(dirname "$f")/$id.png"; done
    tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
    echo "$dist/$name.tar.gz" ;;
  win-*)
    root=$stage/$name
    cp -R "$published" "$root"
    cp "$icons/crittercrate.ico" "$root/CritterCrate.ico"
    (cd "$stage" && zip -qr -X "$dist/$name.zip" "$name")
    echo "$dist/$name.zip" ;;
  osx-*)
    app=$stage/$name/"Critter Crate.app"
    mkdir -p "$app/Contents/Resources"
    cp -R "$published" "$app/Contents/MacOS"
    chmod 755 "$app/Contents/MacOS/CritterCrate"
    cp "$icons/crittercrate.icns" "$app/Contents/Resources/"
    sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    # zip keeps the executable bit, which the bundle needs to start.
    (cd "$stage" && zip -qry -X "$dist/$name.zip" "$name")
    echo "$dist/$name.zip" ;;
  *) echo "package.sh: no package layout for $rid" >&2; exit 2 ;;
esac
