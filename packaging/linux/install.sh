#!/bin/sh
# Installs the unpacked game for one user (PREFIX=~/.local) or system-wide (PREFIX=/usr/local, as root):
# the game under PREFIX/lib/crittercrate, the command in PREFIX/bin, the menu entry, icons and metainfo in PREFIX/share.
set -eu
here=$(dirname "$(readlink -f "$0")")
prefix=${PREFIX:-$HOME/.local}
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share"
rm -rf "$prefix/lib/crittercrate"
cp -R "$here/game" "$prefix/lib/crittercrate"
install -m 755 "$here/crittercrate" "$prefix/bin/crittercrate"
cp -R "$here/share/." "$prefix/share/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "installed; run: $prefix/bin/crittercrate"
