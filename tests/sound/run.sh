#!/usr/bin/env bash
# Sound test: the game in a window (virtual X screen) plays into a real PulseAudio server whose only
# output is a null sink; the sink's monitor is recorded while the plane is steered into LEVEL 001's fire, and
# sox shows that the collision sound came out: at the level its volume gives, about as long as its clip.
#   tests/sound/run.sh       (exit 1 on a failure; needs Xvfb, pulseaudio, pulseaudio-utils, sox)
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
ROOT=$PWD
for t in Xvfb pulseaudio pactl parec sox soxi; do command -v "$t" >/dev/null || { echo "sound test: $t is missing" >&2; exit 1; }; done
GAME="$ROOT/src/Kestrelbane/bin/Debug/net10.0/Kestrelbane.dll"
[ -f "$GAME" ] || { echo "sound test: build first (dotnet build Kestrelbane.slnx)" >&2; exit 1; }
CLIP="$ROOT/src/Kestrelbane/Resources/Sounds/collided.wav"

WORK=$(mktemp -d "${TMPDIR:-/tmp}/kestrelbane-sound.XXXXXX")
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; rm -rf "$WORK"; }
trap cleanup EXIT

# A private PulseAudio server: no real devices, one null sink as the default output.
unset ALSA_CONFIG_PATH
export XDG_RUNTIME_DIR="$WORK/run" PULSE_RUNTIME_PATH="$WORK/run/pulse" HOME="$WORK/home"
mkdir -p "$PULSE_RUNTIME_PATH" "$HOME"
chmod 700 "$WORK/run"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --system=false --use-pid-file=false \
    -L "module-native-protocol-unix socket=$WORK/pulse.sock auth-anonymous=1" \
    -L "module-null-sink sink_name=kb_sink rate=48000" \
    -L "module-always-sink" >"$WORK/pulse.log" 2>&1 &
PIDS+=($!)
export PULSE_SERVER="unix:$WORK/pulse.sock"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || { echo "sound test: PulseAudio did not start" >&2; cat "$WORK/pulse.log" >&2; exit 1; }
pactl set-default-sink kb_sink

for n in $(seq 141 190); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { DISP=":$n"; break; }; done
Xvfb "$DISP" -screen 0 1280x1024x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
PIDS+=($!)
export DISPLAY=$DISP
sleep 1

# The plane sweeps LEVEL 001 row by row from the bottom up, across the middle of the field, until something
# hits it: the level's shooter or its stream, wherever the level puts them and wherever the plane starts.
# A drag moves the plane 1.5 times as far: 12 px a frame sideways, 30 px up at each row's end.
{
    echo "wait 20"
    echo "press 270 300"
    x=270; y=300
    while [ "$x" -gt 150 ]; do x=$((x - 12)); echo "move $x $y"; echo "wait 1"; done
    d=12
    for row in $(seq 22); do
        while { [ "$d" -gt 0 ] && [ "$x" -lt 390 ]; } || { [ "$d" -lt 0 ] && [ "$x" -gt 150 ]; }; do
            x=$((x + d)); echo "move $x $y"; echo "wait 1"
        done
        d=$((-d)); y=$((y + 30)); echo "move $x $y"; echo "wait 1"
    done
    echo "release"
    echo "wait 90"
    echo "print Global.m_CurrentGameState"
} > "$WORK/crash.txt"

parec -d kb_sink.monitor --rate=48000 --channels=2 --format=s16le --file-format=wav "$WORK/rec.wav" 2>"$WORK/parec.log" &
REC=$!
PIDS+=($REC)
sleep 0.5
dotnet "$GAME" --data-dir "$WORK/data" --play 0 --mode normal --script "$WORK/crash.txt" >"$WORK/game.out" 2>&1
code=$?
sleep 0.5
kill -INT "$REC" 2>/dev/null; wait "$REC" 2>/dev/null

fail=0
check() { if [ "$2" -eq 0 ]; then echo "ok: $1"; else echo "FAILED: $1" >&2; fail=1; fi; }
[ "$code" -eq 0 ]; check "the game ran (exit code $code)" $?
grep -q 'sound on' "$WORK/data/kestrelbane.log"; check "the game's audio opened on the sound server" $?
grep -q 'state: GAME_OVER' "$WORK/data/kestrelbane.log"; check "the plane was hit" $?

stats=$(sox "$WORK/rec.wav" -n stat 2>&1)
peak=$(printf '%s\n' "$stats" | awk '/Maximum amplitude/ {print $3}')
# The effect plays at its table volume (SoundFile: 0.015 for the collision), so its peak in the sink is
# the clip's peak times that.
clip_peak=$(sox "$CLIP" -n stat 2>&1 | awk '/Maximum amplitude/ {print $3}')
expected=$(awk -v c="$clip_peak" 'BEGIN { printf "%.5f", c * 0.015 }')
# The span of the recording that is not silence (over a tenth of its peak): the clip, however quiet.
thr=$(awk -v p="${peak:-0}" 'BEGIN { printf "%.4f", p * 10 }')
sox "$WORK/rec.wav" "$WORK/sound.wav" silence 1 0.002 "$thr%" reverse silence 1 0.002 "$thr%" reverse 2>/dev/null
heard=$(soxi -D "$WORK/sound.wav" 2>/dev/null || echo 0)
# The clip measured the same way (over a tenth of its own peak): the length to expect.
cthr=$(awk -v p="$clip_peak" 'BEGIN { printf "%.4f", p * 10 }')
sox "$CLIP" "$WORK/clip.wav" silence 1 0.002 "$cthr%" reverse silence 1 0.002 "$cthr%" reverse 2>/dev/null
clip=$(soxi -D "$WORK/clip.wav" 2>/dev/null || echo 0)
echo "recorded: $(soxi -D "$WORK/rec.wav" 2>/dev/null || echo 0) s, peak $peak (expected about $expected); sound heard for $heard s; the clip sounds for $clip s of $(soxi -D "$CLIP") s"
awk -v p="${peak:-0}" -v e="$expected" 'BEGIN { exit !(p > e * 0.4 && p < e * 1.6) }'; check "the recording is not silence: the clip at its volume" $?
awk -v h="$heard" -v c="$clip" 'BEGIN { exit !(h > c - 0.06 && h < c + 0.06) }'; check "what was heard lasts as long as the collision clip" $?

if [ "$fail" -ne 0 ]; then
    tail -n 20 "$WORK/game.out" "$WORK/pulse.log" "$WORK/parec.log" >&2
fi
exit "$fail"
