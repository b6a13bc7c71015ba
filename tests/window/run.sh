#!/usr/bin/env bash
# Window test: the game in a real window on a virtual X screen with a window manager (openbox), driven by
# xdotool as a player would. Checks that short clicks on the main menu's button count (held 5 ms and a bare
# `xdotool click 1`), that minimising during play pauses, that F12 leaves one file in the data directory
# and none in the working directory, that a window destroyed from outside saves and logs its end, and
# that a --screen larger than the display is fitted to it, that one Alt+F4 (a close request from the
# window manager) closes and saves every time, and that losing the X server saves and logs.
#   tests/window/run.sh            the checks (exit 1 on a failure)
#   tests/window/run.sh --measure  also: clicks registered out of 30 at 0, 2, 5, 10 ms holds and bare clicks
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
ROOT=$PWD
MEASURE=0; [ "${1:-}" = "--measure" ] && MEASURE=1
for t in Xvfb openbox xdotool; do command -v "$t" >/dev/null || { echo "window test: $t is missing" >&2; exit 1; }; done

WORK=$(mktemp -d "${TMPDIR:-/tmp}/kestrelbane-window.XXXXXX")
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; rm -rf "$WORK"; }
trap cleanup EXIT
fail=0
check() { # check NAME CONDITION-EXIT-CODE
    if [ "$2" -eq 0 ]; then echo "ok: $1"; else echo "FAILED: $1" >&2; fail=1; fi
}

# A display number that is free.
for n in $(seq 91 140); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { DISP=":$n"; break; }; done
Xvfb "$DISP" -screen 0 1600x1200x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
PIDS+=($!)
export DISPLAY=$DISP
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done
openbox --sm-disable >"$WORK/openbox.log" 2>&1 &
PIDS+=($!)
sleep 0.5

GAME=(dotnet "$ROOT/src/Kestrelbane/bin/Debug/net10.0/Kestrelbane.dll")
[ -f "${GAME[1]}" ] || { echo "window test: build first (dotnet build Kestrelbane.slnx)" >&2; exit 1; }

# start_game DATA ARGS... : runs the game in $WORK/cwd, sets GPID and WID
start_game() {
    local data=$1; shift
    mkdir -p "$data" "$WORK/cwd"
    (cd "$WORK/cwd" && exec "${GAME[@]}" --data-dir "$data" "$@" >"$data/stdout.txt" 2>"$data/stderr.txt") &
    GPID=$!
    PIDS+=($GPID)
    WID=""
    for _ in $(seq 150); do
        WID=$(xdotool search --pid "$GPID" 2>/dev/null | head -1)
        [ -n "$WID" ] && grep -q 'state: MAIN_MENU\|state: PLAYING' "$data/kestrelbane.log" 2>/dev/null && break
        sleep 0.1
    done
    [ -n "$WID" ] || { echo "window test: the game's window did not appear" >&2; cat "$data/stderr.txt" >&2; return 1; }
    sleep 0.5
}
stop_game() { kill -TERM "$GPID" 2>/dev/null; for _ in $(seq 100); do kill -0 "$GPID" 2>/dev/null || break; sleep 0.1; done; }
count() { grep -c "$1" "$2" 2>/dev/null || true; }

# Where the main menu's PLAY button is: the middle, 71 % of the way down the portrait picture.
geometry() { eval "$(xdotool getwindowgeometry --shell "$WID")"; }
menu_button() { geometry; BX=$((X + WIDTH / 2)); BY=$((Y + HEIGHT * 71 / 100)); }

# try_click DATA HOLD : one click on the main menu's button; 0 when the state left the main menu (Esc goes back)
try_click() {
    local log=$1/kestrelbane.log hold=$2 before after
    before=$(count 'state: ' "$log")
    xdotool mousemove "$BX" "$BY"
    sleep 0.05
    case $hold in
        bare) xdotool click 1 ;;
        0) xdotool mousedown 1 mouseup 1 ;;
        *) xdotool mousedown 1 sleep "0.$(printf '%03d' "$hold")" mouseup 1 ;;
    esac
    # the state line, within 1.5 s (a loaded machine may take a while to draw the frame)
    for _ in $(seq 15); do
        sleep 0.1
        after=$(count 'state: ' "$log")
        [ "$after" -gt "$before" ] && break
    done
    if [ "$after" -gt "$before" ]; then
        xdotool key Escape
        for _ in $(seq 15); do sleep 0.1; [ "$(count 'state: ' "$log")" -gt "$after" ] && break; done
        sleep 0.1
        return 0
    fi
    return 1
}

# wait_for PATTERN FILE : up to 5 s for a line in the log
wait_for() { for _ in $(seq 50); do grep -q "$1" "$2" 2>/dev/null && return 0; sleep 0.1; done; return 1; }

# ---- clicks on the main menu's button ----
D1=$WORK/clicks
start_game "$D1" || exit 1
xdotool windowactivate --sync "$WID" 2>/dev/null; sleep 0.3
menu_button
if [ "$MEASURE" -eq 1 ]; then
    for hold in 0 2 5 10 bare; do
        ok=0
        for _ in $(seq 30); do try_click "$D1" "$hold" && ok=$((ok + 1)); done
        echo "clicks held $hold ms: $ok/30"
    done
fi
try_click "$D1" 5; check "a click held 5 ms on the main menu's button changes the state" $?
try_click "$D1" bare; check "a bare 'xdotool click 1' on the main menu's button changes the state" $?

# ---- F12: one new file, in the data directory; none in the working directory ----
before=$(ls "$D1" | wc -l)
xdotool key F12
wait_for 'screenshot: ' "$D1/kestrelbane.log"; sleep 0.3
shots=$(ls "$D1" | grep -c '^screenshot.*\.png$')
[ "$shots" -eq 1 ] && [ "$(ls "$D1" | wc -l)" -eq $((before + 1)) ]; check "F12 writes exactly one new file into the data directory" $?
[ -z "$(ls -A "$WORK/cwd")" ]; check "F12 leaves nothing in the working directory" $?
ls -A "$WORK/cwd" >&2
grep -q "screenshot: $D1/screenshot" "$D1/kestrelbane.log"; check "the log names the screenshot" $?
stop_game

# ---- minimising during play pauses; restoring shows the pause menu ----
D2=$WORK/minimise
start_game "$D2" --play 0 --mode normal || exit 1
xdotool windowactivate --sync "$WID" 2>/dev/null; sleep 0.5
xdotool windowminimize --sync "$WID" 2>/dev/null
wait_for 'state: PAUSE$' "$D2/kestrelbane.log"; check "minimising during play leads to state: PAUSE" $?
xdotool windowmap --sync "$WID" 2>/dev/null; xdotool windowactivate "$WID" 2>/dev/null; sleep 1
[ "$(tail -n 5 "$D2/kestrelbane.log" | grep -c 'state: PLAYING$')" -eq 0 ] && grep -q 'state: PAUSE$' "$D2/kestrelbane.log"
check "after restoring, the pause menu stays until the player resumes" $?

# ---- the window destroyed from outside: saved, the end logged, the process ends ----
rm -f "$D2/level_num"
xdotool windowclose "$WID" 2>/dev/null
for _ in $(seq 100); do kill -0 "$GPID" 2>/dev/null || break; sleep 0.1; done
! kill -0 "$GPID" 2>/dev/null; check "the process ends when its window is destroyed" $?
[ -f "$D2/level_num" ]; check "progress is saved when the window is destroyed" $?
grep -q 'window: destroyed from outside; progress saved' "$D2/kestrelbane.log"; check "the end is logged" $?

# ---- --screen larger than the display: fitted, same shape, fully on screen, one log line ----
D3=$WORK/big
start_game "$D3" --screen 1080x1920 || exit 1
geometry
[ "$Y" -ge 0 ] && [ $((Y + HEIGHT)) -le 1200 ] && [ $((X + WIDTH)) -le 1600 ] && [ $((WIDTH * 1920)) -ge $((HEIGHT * 1080 - 1920)) ] && [ $((WIDTH * 1920)) -le $((HEIGHT * 1080 + 1920)) ]
check "--screen 1080x1920 on a 1600x1200 display fits it at the same shape (${WIDTH}x${HEIGHT} at ${X},${Y})" $?
[ "$(grep -c "does not fit the display" "$D3/kestrelbane.log")" -eq 1 ]; check "one log line says the size used" $?
stop_game

# ---- a close request from the window manager (Alt+F4 on the focused window) ends the game at once ----
closed=0
for i in 1 2 3 4 5; do
    D5=$WORK/close$i
    start_game "$D5" --play 0 --mode normal || exit 1
    xdotool windowactivate --sync "$WID" 2>/dev/null; sleep 0.3
    rm -f "$D5/level_num"
    xdotool key alt+F4
    for _ in $(seq 30); do kill -0 "$GPID" 2>/dev/null || break; sleep 0.1; done
    if ! kill -0 "$GPID" 2>/dev/null && [ -f "$D5/level_num" ] && grep -q 'window: closed$' "$D5/kestrelbane.log"; then
        closed=$((closed + 1))
    else
        stop_game
    fi
done
[ "$closed" -eq 5 ]; check "one Alt+F4 closes the window and saves, every time ($closed/5)" $?

# ---- the connection to the X server lost (the server goes away): saved, logged, the process ends ----
D4=$WORK/lost
start_game "$D4" --play 0 --mode normal || exit 1
rm -f "$D4/level_num"
kill "${PIDS[0]}"  # the X server
for _ in $(seq 100); do kill -0 "$GPID" 2>/dev/null || break; sleep 0.1; done
! kill -0 "$GPID" 2>/dev/null && [ -f "$D4/level_num" ] && grep -q 'connection to the display was lost; progress saved' "$D4/kestrelbane.log"
check "a lost X connection saves, logs its end and ends the process" $?

if [ "$fail" -ne 0 ]; then
    echo "--- logs ---" >&2
    for d in "$D1" "$D2" "$D3" "$D4"; do tail -n 15 "$d/kestrelbane.log" "$d/stderr.txt" >&2; done
fi
exit "$fail"
