#!/usr/bin/env bash
# Recordings, through the command line as a player's bug report would use them:
#   round trip: PLAYS seeded random plays (keys, held keys, pointer drags, gamepad, wheel, app notices; half
#               of them started in a level) run with --record; each recording is played back with the command
#               its own header gives, recording again. Counted equal when the second recording is the same
#               file, the saves are the same bytes and the game's output (state lines, ad lines, prints) is
#               the same.
#   an hour:    an hour of play (216,000 frames) steering without a break, recorded and played back the same
#               way: the recording's size and whether the game takes it and replays it.
# Usage: bench/recordings.sh [PLAYS]     (default 20; needs python3; builds first)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
PLAYS=${1:-20}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Kestrelbane -c Release -v q -nologo >/dev/null
GAME=(dotnet src/Kestrelbane/bin/Release/net10.0/Kestrelbane.dll)
WORK=$(mktemp -d "${TMPDIR:-/tmp}/kestrelbane-recordings.XXXXXX")
trap 'rm -rf "$WORK"' EXIT

# A random play of about FRAMES frames from SEED.
random_play() {
  python3 - "$1" "$2" <<'EOF'
import random, sys
seed, frames = int(sys.argv[1]), int(sys.argv[2])
r = random.Random(seed)
keys = "Tab BackTab Up Down Left Right Enter Escape Space F1 F3 W A S D".split()
held = "W A S D Left Right Up Down".split()
pad = "A B Start DPadUp DPadDown DPadLeft DPadRight".split()
out, t, paused = [], 0, False
f = lambda v: f"{v:.2f}".rstrip("0").rstrip(".")
while t < frames:
    roll = r.randrange(100)
    if roll < 30: out.append("key " + r.choice(keys))
    elif roll < 40: out.append(r.choice(["keydown ", "keyup "]) + r.choice(held))
    elif roll < 70:
        out += [f"press {f(r.random()*540)} {f(r.random()*960)}", "wait 1"]
        steps = r.randrange(1, 40)
        for _ in range(steps): out += [f"move {f(r.random()*540)} {f(r.random()*960)}", "wait 1"]
        t += steps + 1
        out.append("release")
    elif roll < 78:
        c = r.randrange(4)
        if c == 0: out.append("pad off")
        elif c == 1: out.append("pad tap " + r.choice(pad))
        else: out.append(f"pad {f(r.random()*2-1)} {f(r.random()*2-1)}" + (" " + r.choice(pad) if r.randrange(3) == 0 else ""))
    elif roll < 83: out.append(f"wheel {r.randrange(-2, 3)}")
    elif roll < 87:
        out.append("resume" if paused else "pause"); paused = not paused
    w = r.randrange(1, 40); out.append(f"wait {w}"); t += w
print("\n".join(out))
EOF
}

# Plays a recording back with its own header's command, recording again into the same path (the
# original moved aside first), so that the two files' headers name the same file.
replay() { # RECORDING DATA_DIR OUT
  local rec=$1 data=$2 out=$3
  mv "$rec" "$rec.first"
  local cmd
  cmd=$(sed -n 's/^# play it back with: //p' "$rec.first" | head -1)
  # shellcheck disable=SC2086
  set -- $cmd
  local args=()
  while [ $# -gt 0 ]; do
    if [ "$1" = "--script" ]; then args+=(--script "$rec.first"); shift 2; else args+=("$1"); shift; fi
  done
  "${GAME[@]}" "${args[@]}" --data-dir "$data" --record "$rec" > "$out" 2>&1
}

same_saves() { # DIR1 DIR2
  diff -rq -x '*.log' "$1" "$2" >/dev/null
}

equal=0
for i in $(seq 1 "$PLAYS"); do
  d="$WORK/$i"; mkdir -p "$d"
  random_play "$i" 3000 > "$d/play.txt"
  start=()
  [ $((i % 2)) -eq 0 ] && start=(--play $((i % 48)) --mode "$([ $((i % 4)) -eq 0 ] && echo hard || echo normal)")
  "${GAME[@]}" --headless --script "$d/play.txt" --seed "$i" --data-dir "$d/a" --record "$d/rec.txt" "${start[@]}" > "$d/a.out" 2>&1
  replay "$d/rec.txt" "$d/b" "$d/b.out"
  if cmp -s "$d/rec.txt" "$d/rec.txt.first" && same_saves "$d/a" "$d/b" && cmp -s "$d/a.out" "$d/b.out"; then
    equal=$((equal + 1))
  else
    echo "play $i differs:$(cmp -s "$d/rec.txt" "$d/rec.txt.first" || echo ' recording')$(same_saves "$d/a" "$d/b" || echo ' saves')$(cmp -s "$d/a.out" "$d/b.out" || echo ' output')"
  fi
done
echo "round trip: $equal of $PLAYS random plays replayed to the same output and saves, and recorded again to the same file"

# An hour of steering: a new position every frame, circling and weaving, in level 1 with restarts as it comes.
d="$WORK/hour"; mkdir -p "$d"
python3 - > "$d/play.txt" <<'EOF'
import math
out = ["wait 10", "press 270 300"]
for i in range(216000 - 12):
    out.append(f"move {270 + 200*math.sin(i*0.013) + 20*math.sin(i*0.21):.2f} {480 + 300*math.cos(i*0.009) + 15*math.cos(i*0.17):.2f}")
    out.append("wait 1")
out.append("release")
print("\n".join(out))
EOF
begin=$(date +%s)
"${GAME[@]}" --headless --script "$d/play.txt" --seed 9 --data-dir "$d/a" --record "$d/rec.txt" --play 0 --mode normal > "$d/a.out" 2>&1
mid=$(date +%s)
replay "$d/rec.txt" "$d/b" "$d/b.out" && took=$(( $(date +%s) - mid )) || { echo "an hour: the recording was refused: $(tail -1 "$d/b.out")"; exit 1; }
size=$(stat -c %s "$d/rec.txt.first")
echo "an hour: script $(stat -c %s "$d/play.txt") bytes; recording $size bytes ($(grep -c '^drag' "$d/rec.txt.first") drag lines); recorded in $((mid - begin)) s, replayed in $took s;" \
  "$(cmp -s "$d/rec.txt" "$d/rec.txt.first" && echo 'recorded again the same' || echo 'recorded again DIFFERENT');" \
  "$(same_saves "$d/a" "$d/b" && cmp -s "$d/a.out" "$d/b.out" && echo 'same output and saves' || echo 'output or saves DIFFER')"
