#!/usr/bin/env bash
# Memory over time, of the game's whole process (resident set, as the system counts it):
#   play:   two simulated hours (432,000 frames) headless, in NORMAL from level 1: the pointer steering without
#           a break, Enter every ten seconds (retry after a crash, next level after a clear, the default of
#           any panel), Esc and Enter now and then (pause and resume), a pause notice every few minutes. The
#           resident set at every simulated minute, printed at minutes 1, 5, 20, 60 and 120 with the change
#           from minute 5, and the managed heap beside it.
#   loads:  200 level loads (a crash into the wall and the retry, again and again: each retry builds the
#           level anew): the resident set after 10, 60, 110, 160 and 210 loads.
# Usage: bench/memory.sh [MINUTES]      (default 120; needs python3; builds first)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
MINUTES=${1:-120}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Kestrelbane -c Release -v q -nologo >/dev/null
WORK=$(mktemp -d "${TMPDIR:-/tmp}/kestrelbane-memory.XXXXXX")
trap 'rm -rf "$WORK"' EXIT

python3 - "$WORK" "$MINUTES" <<'EOF'
import math, os, subprocess, sys
work, minutes = sys.argv[1], int(sys.argv[2])
# --verbose: the log's lines on the terminal too, where the level loads are counted.
game = ["dotnet", "src/Kestrelbane/bin/Release/net10.0/Kestrelbane.dll", "--headless", "--verbose"]

def rss_kb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"): return int(line.split()[1])
    return 0

def run(script_lines, args, on_print):
    path = os.path.join(work, "script.txt")
    with open(path, "w") as f: f.write("\n".join(script_lines) + "\n")
    # Full-screen ads close by themselves after a few seconds, as for any unattended run.
    env = dict(os.environ, KESTRELBANE_ADS_AUTO_CLOSE="3")
    p = subprocess.Popen(game + ["--script", path, "--data-dir", os.path.join(work, "data")] + args,
                         stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, env=env)
    for line in p.stdout:
        on_print(p.pid, line.strip())
    err = p.stderr.read()
    p.wait()
    if p.returncode != 0: print(err.strip())

# Two hours of play: a steering drag every frame (a gentle weave), a print of the frame count every minute.
lines = ["wait 10", "press 270 300", "wait 1"]
x, y = 270.0, 300.0
for minute in range(1, minutes + 1):
    for second in range(60):
        t = (minute - 1) * 60 + second
        if second % 10 == 0: lines.append("key Enter")
        if second == 30 and minute % 3 == 0: lines += ["key Escape", "wait 30", "key Enter"]
        if second == 45 and minute % 7 == 0: lines += ["pause", "wait 1", "resume"]
        steps = []
        for f in range(60):
            i = t * 60 + f
            nx = 270 + 150 * math.sin(i * 0.011) + 25 * math.sin(i * 0.17)
            ny = 330 + 120 * math.cos(i * 0.007) + 20 * math.cos(i * 0.13)
            steps.append(f"{nx - x:.0f} {ny - y:.0f}")
            x += round(nx - x); y += round(ny - y)
        lines.append("drag " + " ".join(steps))
    lines.append("print GameTime.FrameCount")
    lines.append("print AppServices.HeapAllocatedBytes")

samples = {}
heap = {}
def noted(pid, line):
    if line.startswith("GameTime.FrameCount="):
        frame = int(line.split("=")[1]); samples[frame // 3600] = rss_kb(pid)
    elif line.startswith("AppServices.HeapAllocatedBytes="):
        heap[max(samples) if samples else 0] = int(line.split("=")[1])

run(lines, ["--play", "0", "--mode", "normal", "--seed", "1"], noted)
base = samples.get(5)
for m in (1, 5, 20, 60, 120):
    if m in samples:
        d = "" if base is None else f"  ({(samples[m] - base) / 1024:+.1f} MB from minute 5)"
        print(f"play, minute {m:3}: resident {samples[m] / 1024:6.1f} MB{d}  managed heap {heap.get(m, 0) / 1048576:5.1f} MB")
if base is not None:
    later = [v for k, v in samples.items() if k >= 5]
    print(f"play, minutes 5 to {max(samples)}: resident {min(later) / 1024:.1f} to {max(later) / 1024:.1f} MB, at most {(max(later) - base) / 1024:+.1f} MB from minute 5")

# 100 level loads: in level 1, the plane flown into the wall, then Enter once a second (it closes the ad
# when one is shown, then presses retry; in play it does nothing): every retry builds the level again.
# The resident set is taken when the game's log says it is back in play for the 10th and the 110th time.
loads = ["wait 10"]
for i in range(600):
    loads += ["press 270 300", "wait 1", "move -400 300", "wait 5", "release"]
    loads += ["wait 60", "key Enter"] * 8
marks, plays = {}, [0]
def loaded(pid, line):
    if line == "state: PLAYING":
        plays[0] += 1
        if plays[0] in (10, 60, 110, 160, 210): marks[plays[0]] = rss_kb(pid)
run(loads, ["--play", "0", "--mode", "normal", "--seed", "1"], loaded)
if len(marks) == 5:
    print("loads: resident " + ", ".join(f"{marks[n] / 1024:.1f} MB after {n}" for n in sorted(marks)) + " level loads")
    print(f"loads: {(marks[110] - marks[10]) / 1024:+.1f} MB over loads 10 to 110 (the code of a load still being compiled hot),"
          f" {(marks[210] - marks[110]) / 1024:+.1f} MB over loads 110 to 210")
else:
    print(f"loads: only {plays[0]} level loads")
EOF
