#!/usr/bin/env bash
# The level editor and shared levels end to end, in the window, as players would use them: profile A names
# itself, builds a level in the editor, saves, play-tests and shares it; profile B names itself, finds the level
# in "Shared levels", plays it to the goal (its time goes to the level's board) and rates it; A sees the play and
# the rating. Both profiles run the game's built-in server over one database (servers.boardfolder). Then the
# editor, the play-test, the shared list and the rating prompt in English, Russian, French and Chinese.
# Driven with xdotool only (press, 50 ms, release). Each step is checked in the save folders, the logs or the
# server's answers; screenshots go to $OUT (default: a temporary folder, printed at the end).
#   tools/e2e-editor.sh            # builds first; NO_BUILD=1 skips it; LANGS="en ru" picks the language pass
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD
GAME="$ROOT/game/bin/Release/net10.0/CritterCrate.dll"
WORK=$(mktemp -d /tmp/crittercrate-e2e.XXXXXX)
OUT=${OUT:-$WORK/shots}
LANGS=${LANGS:-"en ru fr zh"}
BOARD="$WORK/board"
mkdir -p "$OUT"
PIDS=()

cleanup() {
    for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
}
trap cleanup EXIT

fail() { echo "e2e: FAILED: $*" >&2; exit 1; }
step() { echo "e2e: $*"; }

for tool in xdotool import python3 curl; do command -v $tool >/dev/null || fail "$tool is needed"; done

if [[ -z "${DISPLAY:-}" ]]; then
    for n in $(seq 98 120); do [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] || break; done
    Xvfb ":$n" -screen 0 1280x1024x24 >/dev/null 2>&1 &
    PIDS+=($!)
    export DISPLAY=":$n"
    sleep 1
    step "started Xvfb on $DISPLAY"
fi

if [[ "${NO_BUILD:-0}" != 1 ]]; then dotnet build CritterCrate.slnx -c Release -v q -nologo >/dev/null || fail "build"; fi
[[ -f "$GAME" ]] || fail "no game at $GAME"

# ---- helpers: x y are on the game's reference screen (720 x 1280), whatever the window's size ----
click() {
    local w=$1 x=$2 y=$3
    eval "$(xdotool getwindowgeometry --shell "$w")"
    xdotool mousemove $((X + x * WIDTH / 720)) $((Y + y * HEIGHT / 1280))
    sleep 0.1; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; sleep 0.4
}
press() { for k in "$@"; do xdotool keydown "$k"; sleep 0.05; xdotool keyup "$k"; sleep 0.1; done; }
hold() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
type_text() { xdotool type --delay 80 "$1"; }
wheel_out() { local w=$1; eval "$(xdotool getwindowgeometry --shell "$w")"; xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT / 3)); for _ in $(seq "$2"); do xdotool click 5; sleep 0.1; done; }
shot() { import -window root "$OUT/$1.png"; echo "e2e: screenshot $OUT/$1.png"; }
# wait_for SECONDS DESCRIPTION COMMAND...: polls the command until it succeeds.
wait_for() {
    local t=$1 what=$2; shift 2
    for _ in $(seq $((t * 5))); do "$@" >/dev/null 2>&1 && return 0; sleep 0.2; done
    fail "$what (not within ${t} s)"
}
in_log() { grep -aq -- "$2" "$1/game.log"; }
# The shared list as the server gives it: "success@TOTAL@id#name#author#plays#starsum#ratings@...".
server_list() { curl -s -X POST --data "order=newest&page=0" "$(grep -ao 'ranking server on [^ ]*' "$1/game.log" | tail -1 | cut -d' ' -f4)loadlevels.php"; }
list_has() { server_list "$1" | grep -q -- "$2"; }

# launch NAME SAVEDIR X [env...]: starts a profile's window at X,0; sets PID and WIN.
launch() {
    local name=$1 dir=$2 x=$3; shift 3
    env "$@" dotnet "$GAME" --game-id 0 --test-mode --save-dir "$dir" --set servers.boardfolder="$BOARD" >"$WORK/$name.out" 2>&1 &
    PID=$!
    PIDS+=($PID)
    WIN=""
    for _ in $(seq 100); do WIN=$(xdotool search --pid $PID 2>/dev/null | head -1) && [[ -n "$WIN" ]] && break; sleep 0.2; done
    [[ -n "$WIN" ]] || fail "$name: no window"
    sleep 5
    # Moved once it is up: the game places its window itself as it opens.
    xdotool windowmove --sync "$WIN" "$x" 0 || fail "$name: the window does not move"
    sleep 0.5
}
stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# Places on the reference screen: the menu, its dialogs, the editor's toolbar and palette, the shared list.
EXTRAS="653 635"; PODIUM="654 306"; DIALOG_CLOSE="610 371"
COINBOARD="359 681"; UPLOAD="359 1077"; NAME_OK="480 690"; BOARD_CLOSE="627 174"
EDITOR_ENTRY="359 831"
ED_PLAY="219 40"; ED_SHARE="360 106"; ED_SHARED="501 106"; ED_NAME="360 172"
PAL_GOAL="219 1104"; PAL_GEM="360 1166"
FIRST_ROW="300 380"; STARS4="475 610"

# choose_name WINDOW NAME: the boards' name, chosen as a player does: a board's Upload asks for it.
choose_name() {
    local w=$1
    click "$w" $PODIUM; sleep 0.8
    click "$w" $COINBOARD; sleep 1.5
    click "$w" $UPLOAD; sleep 1
    type_text "$2"
    click "$w" $NAME_OK; sleep 2
    click "$w" $BOARD_CLOSE; sleep 0.7
    click "$w" $DIALOG_CLOSE; sleep 0.7
}
# open_editor WINDOW SAVEDIR: the extras dialog's entry; the editor says in the log that it is open.
open_editor() {
    local before; before=$(grep -ac "editor: open" "$2/game.log" || true)
    click "$1" $EXTRAS; sleep 0.8; click "$1" $EDITOR_ENTRY; sleep 2.5
    [[ $(grep -ac "editor: open" "$2/game.log" || true) -gt $before ]] || fail "$2: the extras dialog did not open the editor"
}

step "headless: --scene editor --frames 10"
dotnet "$GAME" --headless --scene editor --frames 10 --save-dir "$WORK/headless" >"$WORK/headless.out" 2>&1 || fail "headless editor exited $?"
grep -q "scene editor" "$WORK/headless.out" || fail "headless: not the editor's scene"

A="$WORK/a"; B="$WORK/b"

step "A: the window opens on the editor with --scene editor"
env CRITTERCRATE_SCREENSHOT="$OUT/00-scene-editor.png" CRITTERCRATE_SCREENSHOT_AT=4 CRITTERCRATE_QUIT_AFTER_SHOT=1 \
    timeout 60 dotnet "$GAME" --scene editor --test-mode --save-dir "$WORK/scene" >"$WORK/scene.out" 2>&1 || fail "--scene editor in the window"
[[ -s "$OUT/00-scene-editor.png" ]] || fail "no screenshot of --scene editor"
in_log "$WORK/scene" "editor: open" || fail "--scene editor: the editor did not open"

step "A: starts and chooses its board name"
launch A "$A" 0; WA=$WIN
shot 01-a-menu
choose_name "$WA" Alice
grep -q '"tapid": "Alice"' "$A/prefs.json" || fail "A's board name was not kept"
wait_for 10 "A's built-in server" in_log "$A" "ranking server on"

step "A: opens the editor from the extras dialog and builds a level"
open_editor "$WA" "$A"
shot 02-a-editor
click "$WA" 284 490; press Delete                      # the starter's goal goes
click "$WA" 334 635; press ctrl+d                      # a second straight carries the track on
wheel_out "$WA" 3; press Escape
click "$WA" $PAL_GEM; click "$WA" 250 400; press Escape  # a gem on the new straight
click "$WA" $PAL_GOAL; click "$WA" 186 290; press Escape # the goal at its end
click "$WA" $ED_NAME; type_text "Alice Run"; press Return
press ctrl+s; sleep 0.5
shot 03-a-built-saved
LEVEL="$A/levels/alice-run-1.json"
[[ -f "$LEVEL" ]] || fail "Ctrl+S wrote no levels/alice-run-1.json"
python3 - "$LEVEL" <<'EOF' || fail "the saved level lacks its pieces"
import json, sys
names = []
def walk(o):
    names.append((o.get("name", ""), [c["type"] for c in o.get("components", [])]))
    for c in o.get("children", []): walk(c)
for o in json.load(open(sys.argv[1]))["objects"]: walk(o)
count = lambda f: sum(1 for n in names if f(n))
assert count(lambda n: n[0].startswith("straight")) == 2, "two straights"
assert count(lambda n: "tg_gemclass" in n[1]) == 1, "a gem"
assert count(lambda n: n[0].startswith("startpad")) == 1, "a start"
assert count(lambda n: n[0].startswith("goal") and "TriggerAction" in n[1]) == 1, "a goal"
EOF

step "A: play-tests it to the goal"
click "$WA" $ED_PLAY; sleep 2.5
shot 04-a-playtest
hold Up 6
wait_for 10 "A's play-test reaching the goal" in_log "$A" "runs: alice-run-1.run written"
sleep 2.5
shot 05-a-playtest-goal-back-in-editor

step "A: shares it"
click "$WA" $ED_SHARE
wait_for 10 "A's upload" in_log "$A" "shared level upload: 200"
shot 06-a-shared
wait_for 5 "the level on the server" list_has "$A" "#Alice Run#Alice#0#0#0"

step "B: starts, chooses its name, finds the level in Shared levels"
launch B "$B" 640; WB=$WIN; PB=$PID
choose_name "$WB" Bob
grep -q '"tapid": "Bob"' "$B/prefs.json" || fail "B's board name was not kept"
open_editor "$WB" "$B"
click "$WB" $ED_SHARED; sleep 2.5
shot 07-b-shared-list

step "B: plays it to the goal"
click "$WB" $FIRST_ROW
wait_for 10 "B's download into levels/" test -s "$B/levels/shared-1.json"
sleep 2
shot 08-b-playing
hold Up 7
wait_for 15 "B's time on the level's board" in_log "$B" "shared level time: 200"
sleep 4
shot 09-b-rating-prompt
# Played once, and not yet rated: the keys held for the ball did not answer the prompt.
list_has "$B" "#Alice Run#Alice#1#0#0" || fail "after B's run the level is not at one play and no rating"

step "B: rates it 4"
click "$WB" $STARS4; sleep 1.5
shot 10-b-rated
wait_for 10 "B's rating on the server" list_has "$B" "#Alice Run#Alice#1#4#1"
stop "$PB"

step "A: sees the play and the rating in its list"
open_editor "$WA" "$A"
click "$WA" $ED_SHARED; sleep 2.5
shot 11-a-sees-play-and-rating
# What A's list was given by A's own server: one play, one rating of 4.
list_has "$A" "#Alice Run#Alice#1#4#1" || fail "A's server does not give the play and the rating"

# ---- languages: the editor, the play-test, the shared list and the rating prompt ----
declare -A LOCALE=([en]=en_US.UTF-8 [ru]=ru_RU.UTF-8 [fr]=fr_FR.UTF-8 [zh]=zh_CN.UTF-8)
for l in $LANGS; do
    step "language $l"
    dir="$WORK/lang-$l"
    launch "lang-$l" "$dir" 640 LC_ALL="${LOCALE[$l]}" LANG="${LOCALE[$l]}"; W=$WIN; pid=$PID
    open_editor "$W" "$dir"
    click "$W" 334 635; sleep 0.5                       # a piece chosen: its settings panel shows
    shot "20-$l-editor"
    press Escape; press F1; sleep 0.5
    shot "21-$l-editor-help"
    press F1
    click "$W" $ED_PLAY; sleep 2.5
    shot "22-$l-playtest"
    press Escape; sleep 2
    click "$W" $ED_SHARED; sleep 2.5
    shot "23-$l-shared-list"
    click "$W" $FIRST_ROW
    wait_for 10 "$l: the download" test -s "$dir/levels/shared-1.json"
    sleep 2; hold Up 7; sleep 4
    shot "24-$l-rating-prompt"
    stop "$pid"
done

echo "e2e: passed; screenshots in $OUT"
