#!/usr/bin/env bash
# Memory over time, of the game's whole process (resident set, as the system counts it):
#   play:   two simulated hours (432,000 frames) headless, in NORMAL from level 1: the pointer steering without
#           a break, Enter every ten seconds (retry after a crash, next level after a clear, the default of
#           any panel), Esc and Enter now and then (pause and resume), a pause notice every few minutes. The
#           resident set at every simulated minute, printed at minutes 1, 5, 20, 60 and 120 with the change
#           from minute 5, and the managed heap beside it.
#   loads:  200 level loads (a crash into the wall and the retry, again and again: each retry builds the
#           level anew): the resident set after 10, 60, 110, 160 and 210 loads.
#   what grew, from minute 5 to the last minute and from load 10 to load 110, by the process's mappings: the
#           managed heap (the collector's reserved range), code the JIT wrote (its double-mapped code heap,
#           both views), malloc's heaps (the main one and the threads' arenas), other anonymous memory (stacks,
#           the runtime's own heaps) and files mapped in (libraries, assemblies).
# Usage: bench/memory.sh [--runs N] [--against DIR] [MINUTES]
#   MINUTES    simulated minutes of play (default 120)
#   --runs N   N runs of each build, in turn; each figure is the median of the runs (default 1)
#   --against DIR   a second build of the game (a folder holding Kestrelbane.dll, e.g. the main branch built with
#              `dotnet build src/Kestrelbane -c Release -o DIR` in a worktree of its own), run in turn with this
#              tree's, so "before" and "after" are measured on the same machine at the same time
# Needs python3; builds this tree first.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
MINUTES=120 RUNS=1 AGAINST=
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) RUNS=$2; shift 2 ;;
    --against) AGAINST=$2; shift 2 ;;
    *) MINUTES=$1; shift ;;
  esac
done
if [ -n "$AGAINST" ] && [ ! -f "$AGAINST/Kestrelbane.dll" ]; then echo "--against: no Kestrelbane.dll in $AGAINST" >&2; exit 2; fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Kestrelbane -c Release -v q -nologo >/dev/null
WORK=$(mktemp -d "${TMPDIR:-/tmp}/kestrelbane-memory.XXXXXX")
trap 'rm -rf "$WORK"' EXIT

python3 - "$WORK" "$MINUTES" "$RUNS" "$PWD/src/Kestrelbane/bin/Release/net10.0" "$AGAINST" <<'EOF'
import math, os, re, statistics, subprocess, sys, time
work, minutes, runs, this_build, against = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4], sys.argv[5]
builds = [("this tree", this_build)] + ([("against", against)] if against else [])
print(f"load average at the start: {os.getloadavg()[0]:.1f}")

def rss_kb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"): return int(line.split()[1])
    return 0

KINDS = ["managed heap", "JIT code", "malloc", "other anonymous", "files"]
def by_kind(pid):
    """The resident set split by what the mappings hold (kB)."""
    vmas = []
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            m = re.match(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)$", line)
            if m: vmas.append([int(m.group(1), 16), int(m.group(2), 16), m.group(3), m.group(4).strip(), 0])
            elif line.startswith("Rss:"): vmas[-1][4] = int(line.split()[1])
    # The collector reserves one range of many gigabytes and commits inside it: the largest run of
    # contiguous anonymous mappings.
    runs_, cur = [], None
    for v in vmas:
        if v[3] == "" and cur is not None and cur[1] == v[0]: cur[1] = v[1]
        elif v[3] == "": cur = [v[0], v[1]]; runs_.append(cur)
        else: cur = None
    gc = max(runs_, key=lambda r: r[1] - r[0]) if runs_ else [0, 0]
    out = dict.fromkeys(KINDS, 0)
    for start, end, perms, name, rss in vmas:
        if "doublemapper" in name: k = "JIT code"
        elif name == "[heap]": k = "malloc"
        elif name.startswith("/"): k = "files"
        elif name == "" and gc[0] <= start < gc[1]: k = "managed heap"
        # a thread's malloc arena starts on a 64 MiB boundary
        elif name == "" and start % (64 << 20) == 0 and "w" in perms: k = "malloc"
        else: k = "other anonymous"
        out[k] += rss
    return out

def run(build, script_lines, args, on_print):
    path = os.path.join(work, "script.txt")
    with open(path, "w") as f: f.write("\n".join(script_lines) + "\n")
    # Full-screen ads close by themselves after a few seconds, as for any unattended run.
    env = dict(os.environ, KESTRELBANE_ADS_AUTO_CLOSE="3")
    data = os.path.join(work, "data")
    subprocess.run(["rm", "-rf", data])
    # --verbose: the log's lines on the terminal too, where the level loads are counted.
    game = ["dotnet", os.path.join(build, "Kestrelbane.dll"), "--headless", "--verbose"]
    p = subprocess.Popen(game + ["--script", path, "--data-dir", data] + args,
                         stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, env=env)
    for line in p.stdout:
        on_print(p.pid, line.strip())
    err = p.stderr.read()
    _, status, usage = os.wait4(p.pid, 0)
    if os.waitstatus_to_exitcode(status) != 0: print(err.strip())
    return usage.ru_utime + usage.ru_stime

# Two hours of play: a steering drag every frame (a gentle weave), a print of the frame count every minute.
play = ["wait 10", "press 270 300", "wait 1"]
x, y = 270.0, 300.0
for minute in range(1, minutes + 1):
    for second in range(60):
        t = (minute - 1) * 60 + second
        if second % 10 == 0: play.append("key Enter")
        if second == 30 and minute % 3 == 0: play += ["key Escape", "wait 30", "key Enter"]
        if second == 45 and minute % 7 == 0: play += ["pause", "wait 1", "resume"]
        steps = []
        for f in range(60):
            i = t * 60 + f
            nx = 270 + 150 * math.sin(i * 0.011) + 25 * math.sin(i * 0.17)
            ny = 330 + 120 * math.cos(i * 0.007) + 20 * math.cos(i * 0.13)
            steps.append(f"{nx - x:.0f} {ny - y:.0f}")
            x += round(nx - x); y += round(ny - y)
        play.append("drag " + " ".join(steps))
    play.append("print GameTime.FrameCount")
    play.append("print AppServices.HeapAllocatedBytes")
# a simulated minute more, so the last minute is measured while the game still runs, not as it exits
play.append("wait 3600")

# Level loads: in level 1, the plane flown into the wall, then Enter once a second (it closes the ad when one
# is shown, then presses retry; in play it does nothing): every retry builds the level again. The resident
# set is taken when the game's log says it is back in play for the 10th, 60th, ... time.
loads = ["wait 10"]
for i in range(600):
    loads += ["press 270 300", "wait 1", "move -400 300", "wait 5", "release"]
    loads += ["wait 60", "key Enter"] * 8
MARKS = (10, 60, 110, 160, 210)

def measure(build):
    samples, heap, kinds, clock = {}, {}, {}, {}
    def noted(pid, line):
        if line.startswith("GameTime.FrameCount="):
            m = int(line.split("=")[1]) // 3600
            samples[m] = rss_kb(pid)
            clock[m] = time.perf_counter()
            if m in (5, minutes): kinds[m] = by_kind(pid)
        elif line.startswith("AppServices.HeapAllocatedBytes="):
            heap[max(samples) if samples else 0] = int(line.split("=")[1])
    cpu = run(build, play, ["--play", "0", "--mode", "normal", "--seed", "1"], noted)
    marks, lkinds, plays = {}, {}, [0]
    def loaded(pid, line):
        if line == "state: PLAYING":
            plays[0] += 1
            if plays[0] in MARKS: marks[plays[0]] = rss_kb(pid)
            if plays[0] in (10, 110): lkinds[plays[0]] = by_kind(pid)
    run(build, loads, ["--play", "0", "--mode", "normal", "--seed", "1"], loaded)
    return dict(samples=samples, heap=heap, kinds=kinds, marks=marks, lkinds=lkinds, clock=clock, cpu=cpu)

results = {name: [] for name, _ in builds}
for r in range(runs):
    order = builds if r % 2 == 0 else builds[::-1]
    for name, build in order:
        results[name].append(measure(build))

def med(values): return statistics.median(values) if values else float("nan")
def mb(kb): return kb / 1024

for name, build in builds:
    rs = results[name]
    if len(builds) > 1 or runs > 1: print(f"\n{name} ({build}), median of {len(rs)} run(s):")
    def at(m): return med([r["samples"][m] for r in rs if m in r["samples"]])
    def heap_at(m): return med([r["heap"][m] for r in rs if m in r["heap"]])
    if all(5 in r["samples"] for r in rs):
        base = at(5)
        for m in (1, 5, 20, 60, 120):
            if all(m in r["samples"] for r in rs):
                print(f"play, minute {m:3}: resident {mb(at(m)):6.1f} MB  ({mb(at(m) - base):+.1f} MB from minute 5)  managed heap {heap_at(m) / 1048576:5.1f} MB")
        tops = [max(v for k, v in r["samples"].items() if k >= 5) - r["samples"][5] for r in rs]
        each = ", ".join(f"{mb(t):+.1f}" for t in tops)
        print(f"play, minutes 5 to {minutes}: at most {mb(med(tops)):+.1f} MB from minute 5"
              + (f" (the runs: {each})" if len(rs) > 1 else ""))
        if minutes > 1 and all(minutes in r["clock"] and 1 in r["clock"] for r in rs):
            # wall time of minutes 2 to the last: whole frames of the real game, its level loads included
            us = med([(r["clock"][minutes] - r["clock"][1]) / ((minutes - 1) * 3600) * 1e6 for r in rs])
            cpu = med([r["cpu"] for r in rs])
            print(f"play, minutes 2 to {minutes}: {us:.1f} us of wall time a frame (the headless game flat out, its loads included);"
                  f" the whole run {cpu:.1f} s of processor time")
        if all(minutes in r["kinds"] and 5 in r["kinds"] for r in rs):
            print(f"play, what grew from minute 5 to {minutes}: " + ", ".join(
                f"{k} {mb(med([r['kinds'][minutes][k] - r['kinds'][5][k] for r in rs])):+.1f}" for k in KINDS) + " MB")
    if all(len(r["marks"]) == len(MARKS) for r in rs):
        print("loads: resident " + ", ".join(f"{mb(med([r['marks'][n] for r in rs])):.1f} MB after {n}" for n in MARKS) + " level loads")
        d1 = [r["marks"][110] - r["marks"][10] for r in rs]; d2 = [r["marks"][210] - r["marks"][110] for r in rs]
        each = ", ".join(f"{mb(a):+.1f} / {mb(b):+.1f}" for a, b in zip(d1, d2))
        print(f"loads: {mb(med(d1)):+.1f} MB over loads 10 to 110, {mb(med(d2)):+.1f} MB over loads 110 to 210"
              + (f" (the runs: {each})" if len(rs) > 1 else ""))
        print("loads, what grew from load 10 to 110: " + ", ".join(
            f"{k} {mb(med([r['lkinds'][110][k] - r['lkinds'][10][k] for r in rs])):+.1f}" for k in KINDS) + " MB")
    else:
        print(f"loads: only {min(len(r['marks']) for r in rs)} of the marks reached")
print(f"\nload average at the end: {os.getloadavg()[0]:.1f}")
EOF
