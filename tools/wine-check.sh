#!/usr/bin/env bash
# The Windows build checked under Wine (Debian's wine64) beside the Linux build, on this machine:
#   1. installs wine if it is missing; publishes win-x64 and linux-x64 (self-contained, as packaged);
#   2. with a fresh WINEPREFIX: `Kestrelbane.exe --help` prints the usage line naming Kestrelbane.exe;
#   3. the same headless run (seeded, a level played for 40 s of game time) under Wine and on Linux writes
#      byte-identical save files, and the same log once the times and the device id are set aside;
#   4. with --window (needs xvfb): the windowed build under Wine draws the main menu (a screenshot into
#      dist/wine-window.png), saves when the window is closed by `taskkill` (as "End task" does) and when
#      the session ends (log-off, shut-down: `wineboot --end-session`).
# Usage: tools/wine-check.sh [--window]      Exit code 0 when every check holds.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
ROOT=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 WINEDEBUG=-all
WINDOW=0
[ "${1:-}" = "--window" ] && WINDOW=1

need=(wine wine64)
[ "$WINDOW" = 1 ] && need+=(xvfb xauth fonts-dejavu-core)
missing=()
for p in "${need[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if ((${#missing[@]})); then
    echo "== installing: ${missing[*]}"
    SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO=sudo
    export DEBIAN_FRONTEND=noninteractive
    $SUDO apt-get update -qq
    $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

WORK=$(mktemp -d "${TMPDIR:-/tmp}/kestrelbane-wine.XXXXXX")
trap 'wineserver -k >/dev/null 2>&1 || true; rm -rf "$WORK"' EXIT
export WINEPREFIX=$WORK/prefix
fail=0
bad() { echo "wine check: $*" >&2; fail=1; }

for rid in win-x64 linux-x64; do
    echo "== publish $rid"
    rm -rf "src/Kestrelbane/obj/Release/net10.0/$rid" "src/Kestrelbane/bin/Release/net10.0/$rid"
    dotnet publish src/Kestrelbane -c Release -r "$rid" -v q -nologo >/dev/null
done
WIN=src/Kestrelbane/bin/Release/net10.0/win-x64/publish/Kestrelbane.exe
LIN=src/Kestrelbane/bin/Release/net10.0/linux-x64/publish/Kestrelbane

# The exe is a windowed program (PE subsystem 2), so Explorer opens no console beside it.
pe=$(od -An -tu4 -j60 -N4 "$WIN" | tr -d ' ')
subsystem=$(od -An -tu2 -j$((pe + 92)) -N2 "$WIN" | tr -d ' ')
[ "$subsystem" = 2 ] || bad "Kestrelbane.exe has PE subsystem $subsystem, not 2 (windowed)"

echo "== --help under wine (a fresh prefix is made now)"
start=$(date +%s)
wine "$WIN" --help >"$WORK/help.txt" 2>"$WORK/help.err" || bad "--help exited with $?"
grep -q '^Usage: Kestrelbane.exe \[options\]' "$WORK/help.txt" || { bad "--help printed no usage line naming Kestrelbane.exe"; head -n5 "$WORK/help.txt" >&2; }

echo "== the same headless run under wine and on Linux"
ARGS=(--headless --frames 2400 --seed 7 --play 0 --mode normal)
mkdir -p "$WORK/win" "$WORK/lin"
wine "$WIN" "${ARGS[@]}" --data-dir "Z:${WORK//\//\\}\\win" >"$WORK/win.out" 2>&1 || bad "the headless run under wine exited with $?"
"$LIN" "${ARGS[@]}" --data-dir "$WORK/lin" >"$WORK/lin.out" 2>&1 || bad "the headless run on Linux exited with $?"
echo "   wine: $(( $(date +%s) - start )) s with the prefix"
saves=0
for f in "$WORK/lin"/*; do
    name=$(basename "$f")
    [ "$name" = kestrelbane.log ] && continue
    saves=$((saves + 1))
    if cmp -s "$f" "$WORK/win/$name"; then echo "   same: $name"; else bad "save file $name differs (or is missing) under wine"; fi
done
[ "$saves" -ge 4 ] || bad "only $saves save files were written"
for f in "$WORK/win"/*; do [ -e "$WORK/lin/$(basename "$f")" ] || bad "wine wrote $(basename "$f"), Linux did not"; done
norm() { tr -d '\r' <"$1" | sed -E 's/^ads: [0-9-]+ [0-9:]+ : /ads: /; s/add its id [0-9A-F]{32}/add its id ID/'; }
if ! diff <(norm "$WORK/lin/kestrelbane.log") <(norm "$WORK/win/kestrelbane.log") >"$WORK/log.diff"; then
    bad "the logs differ:"; head -n 20 "$WORK/log.diff" >&2
fi

if [ "$WINDOW" = 1 ]; then
    echo "== the windowed build under wine (xvfb)"
    # The prefix's desktop was made without a display by the runs above: start wine afresh.
    wineserver -k >/dev/null 2>&1 || true
    wineserver -w >/dev/null 2>&1 || true
    # A fresh prefix has an empty Fonts folder (Wine keeps its own faces elsewhere): give it an "Arial", as
    # every Windows has, so the game's look-up in the system fonts folder is what is tested.
    fonts=$WINEPREFIX/drive_c/windows/Fonts
    mkdir -p "$fonts"
    for face in DejaVuSans:arial DejaVuSans-Bold:arialbd; do
        src=/usr/share/fonts/truetype/dejavu/${face%%:*}.ttf
        [ -f "$src" ] && cp "$src" "$fonts/${face##*:}.ttf"
    done
    mkdir -p "$WORK/wwin" dist
    printf 'wait 90\nscreenshot %s\n' "Z:${WORK//\//\\}\\shot.png" >"$WORK/shot.txt"
    timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" sh -c '
        wine "$1" --frames 0 --data-dir "$2" --script "$3" >"$4" 2>&1 &
        sleep 25
        WINEDEBUG=-all wine taskkill /im Kestrelbane.exe >/dev/null 2>&1
        wait' sh "$WIN" "Z:${WORK//\//\\}\\wwin" "Z:${WORK//\//\\}\\shot.txt" "$WORK/window.out" || true
    if [ -s "$WORK/shot.png" ]; then cp "$WORK/shot.png" dist/wine-window.png; echo "   screenshot: dist/wine-window.png"; else bad "the windowed build drew no screenshot"; fi
    grep -q 'first picture' "$WORK/wwin/kestrelbane.log" 2>/dev/null || bad "the windowed build logged no first picture"
    grep -q ': pause' "$WORK/wwin/kestrelbane.log" 2>/dev/null && echo "   closed by taskkill: saved" || bad "closing the window (taskkill) did not save"
    grep -E '^window:' "$WORK/wwin/kestrelbane.log" | head -n1 || true
    # Logging off or shutting down: Windows tells the window the session ends, then ends the program.
    mkdir -p "$WORK/wend"
    timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" sh -c '
        wine "$1" --frames 0 --data-dir "$2" >"$3" 2>&1 &
        sleep 20
        WINEDEBUG=-all wine wineboot --end-session >/dev/null 2>&1
        wait' sh "$WIN" "Z:${WORK//\//\\}\\wend" "$WORK/end.out" || true
    if grep -q '^session end' "$WORK/wend/kestrelbane.log" 2>/dev/null && grep -q ': pause' "$WORK/wend/kestrelbane.log"; then
        echo "   session end (log-off, shut-down): saved"
    else
        bad "ending the session (wineboot --end-session) did not save"
    fi
    grep -q '^window: .*font arial.ttf' "$WORK/wwin/kestrelbane.log" 2>/dev/null || bad "the windowed build did not draw with the TrueType face from the Fonts folder"
    [ "$fail" = 0 ] || tail -n 20 "$WORK/window.out" >&2
fi

[ "$fail" = 0 ] && echo "wine check: ok" || echo "wine check: FAILED" >&2
exit "$fail"
