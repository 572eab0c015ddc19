#!/usr/bin/env bash
# Runs an unpacked Linux package as a player's machine would: no .NET on PATH, DOTNET_ROOT unset, a fresh home.
#   packaging/smoke.sh GAME_TARBALL [SERVER_TARBALL]
# Checks --version, the headless autoplay, and the window (under xvfb-run when there is no display): the privacy
# gate, Agree pressed from outside, then the menu; both screens are saved beside the unpacked game.
set -euo pipefail
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$(dirname "$0")/../Directory.Build.props" | head -1)
game_tgz=$(readlink -f "$1"); server_tgz=${2:+$(readlink -f "$2")}
top=$(mktemp -d /tmp/cc-smoke-XXXXXX)
echo "unpacking into $top"
tar -C "$top" -xzf "$game_tgz"
pkg=$(find "$top" -mindepth 1 -maxdepth 1 -type d | head -1)
# Only what the launcher script itself calls; dotnet is not among them.
mkdir -p "$top/bin" "$top/home"
for t in sh dirname readlink; do ln -s "$(command -v $t)" "$top/bin/$t"; done
run() { env -i HOME="$top/home" PATH="$top/bin" LANG=C.UTF-8 ${DISPLAY:+DISPLAY=$DISPLAY} "$@"; }
if run sh -c 'command -v dotnet' >/dev/null; then echo "dotnet is still on PATH" >&2; exit 1; fi

fail() { echo "smoke: $*" >&2; exit 1; }
# The menu entry and the store metadata, as software centres read them (CI installs both validators).
for v in desktop-file-validate appstreamcli; do command -v $v >/dev/null || fail "no $v (Debian's desktop-file-utils, appstream)"; done
desktop-file-validate "$pkg"/share/applications/*.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net "$pkg"/share/metainfo/*.metainfo.xml || fail "appstreamcli validate"
out=$(run "$pkg/crittercrate" --version)
[ "$out" = "Critter Crate $version" ] || fail "--version said '$out', not 'Critter Crate $version'"
echo "ok --version: $out"

out=$(run "$pkg/crittercrate" --headless --autoplay 1 --frames 600)
echo "$out" | grep -q "ran 600 frames headless" || fail "headless autoplay: $out"
echo "ok headless autoplay: $(echo "$out" | tail -1)"

# The window: a shot on the privacy gate at 3 s of game time, Agree pressed at 5 s, a shot of the menu at 12 s.
shots=$pkg/smoke-shot.png
driver='
  "$@" &
  game=$!
  win=$(timeout 60 xdotool search --sync --onlyvisible --name "Critter Crate" | head -1)
  [ -n "$win" ] || { kill $game 2>/dev/null; wait $game; exit 1; }
  sleep 5
  # Agree, in the lower middle of the 450x800 window; a press and release within one frame would be missed.
  xdotool mousemove --window "$win" 225 695 mousedown 1 sleep 0.1 mouseup 1
  wait $game'
# A home of its own, so that only this run's Agree can have passed the gate.
mkdir -p "$top/home-window"
cmd=(sh -c "$driver" sh env -i HOME="$top/home-window" PATH="$top/bin" LANG=C.UTF-8 CRITTERCRATE_SCREENSHOT="$shots"
     CRITTERCRATE_SCREENSHOT_AT=3,12 CRITTERCRATE_QUIT_AFTER_SHOT=1)
log=$top/window.log
if [ -n "${DISPLAY:-}" ]; then
  timeout 180 "${cmd[@]}" DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY=$XAUTHORITY} "$pkg/crittercrate" > "$log" 2>&1 || fail "the window exited $?: $(tail -20 "$log")"
else
  # xvfb-run's display wants its authority file, which env -i would drop.
  timeout 180 xvfb-run -a -s "-screen 0 800x900x24" sh -c '"$@" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$0"' "$pkg/crittercrate" "${cmd[@]}" > "$log" 2>&1 ||
    fail "the window exited $?: $(tail -20 "$log")"
fi
[ -s "$pkg/smoke-shot-1.png" ] && [ -s "$pkg/smoke-shot-2.png" ] || fail "the window saved no screens: $(tail -20 "$log")"
grep -q '"passpr"' "$top/home-window/.local/share/crittercrate/prefs.json" || fail "Agree did not pass the privacy gate"
echo "ok window: privacy gate, then the menu ($pkg/smoke-shot-1.png, $pkg/smoke-shot-2.png)"

if [ -n "$server_tgz" ]; then
  tar -C "$top" -xzf "$server_tgz"
  srv=$(find "$top" -mindepth 1 -maxdepth 1 -type d -name 'crittercrate-ranks-*' | head -1)
  run "$srv/bin/RankServer" --help | grep -q -- "--address" || fail "server --help"
  port=$((20000 + RANDOM % 20000))
  run "$srv/bin/RankServer" --address "http://127.0.0.1:$port" --connection "Data Source=$top/ranks.db" > "$top/server.log" 2>&1 &
  server=$!
  ok=
  for _ in $(seq 50); do
    if [ "$( (exec 3<>/dev/tcp/127.0.0.1/$port && printf 'GET /health HTTP/1.0\r\n\r\n' >&3 && tail -1 <&3) 2>/dev/null)" = ok ]; then ok=1; break; fi
    sleep 0.2
  done
  kill $server; wait $server 2>/dev/null || true
  [ -n "$ok" ] || fail "server /health did not answer ok: $(tail -3 "$top/server.log")"
  echo "ok server: --help and /health"
fi
echo "smoke passed ($top)"
