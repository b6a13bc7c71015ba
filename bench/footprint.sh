#!/usr/bin/env bash
# Memory at its floor, side by side in one run (bench/memory.sh follows memory over time): the game's peak
# resident memory (RSS, the kernel's high-water mark of the process) against a bare Raylib-cs window of the
# same size (bench/BareWindow: open, clear, swap) and, headless, a bare .NET process, each built the same way
# (plain and packaged).
#   window, menu:          the game at its main menu for FRAMES frames;
#   window, densest level: the game straight into the densest hard level (--play 41 --mode hard);
#   headless:              the game without a window for FRAMES frames at its main menu;
#   and, as readings beside them, the game at its menu against the bare window drawing (BareWindow --draw), and
#   the headless game against the bare process run without the system's culture library, as the game runs.
# Each is the median of RUNS launches (default 5), taking turns, under one virtual X screen.
# With --against TREE a second source tree (e.g. `git worktree add /tmp/before main`) is built the same two
# ways and its game runs in turn with this tree's, so before and after share the machine and its load.
# Usage: bench/footprint.sh [--against TREE] [RUNS] [FRAMES]       (needs xvfb, python3; builds first)
set -euo pipefail
AGAINST=""
if [ "${1:-}" = "--against" ]; then
    [ -f "${2:-}/src/Kestrelbane/Kestrelbane.csproj" ] || { echo "--against: no source tree of the game at '${2:-}'" >&2; exit 2; }
    AGAINST=$(cd "$2" && pwd); shift 2
fi
cd "$(dirname "${BASH_SOURCE[0]}")/.."
RUNS=${1:-5}
FRAMES=${2:-300}
RID=linux-x64
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

. bench/side-by-side.sh
bench_build_both
if [ -n "$AGAINST" ]; then
    dotnet build "$AGAINST/src/Kestrelbane" -c Release -v q -nologo >/dev/null
    dotnet publish "$AGAINST/src/Kestrelbane" -c Release -r "$RID" -v q -nologo >/dev/null
fi

# One virtual X screen for every window run, started before the clock runs.
bench_screen footprint

python3 - "$RUNS" "$FRAMES" "$WORK" "$RID" "$AGAINST" <<'PY'
import os, statistics, subprocess, sys
runs, frames, work, rid, against = int(sys.argv[1]), sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5]
game = {"plain": "src/Kestrelbane/bin/Release/net10.0/Kestrelbane", "packaged": f"src/Kestrelbane/bin/Release/net10.0/{rid}/publish/Kestrelbane"}
trees = [("", "")] + ([(" (against)", against + "/")] if against else [])
bare = {"plain": "bench/BareWindow/bin/Release/net10.0/BareWindow", "packaged": f"bench/BareWindow/bin/Release/net10.0/{rid}/publish/BareWindow"}
data = os.path.join(work, "data")

def peak_mib(cmd):
    p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(p.pid, 0)
    if os.waitstatus_to_exitcode(status) != 0: sys.exit(f"{' '.join(cmd)}: failed")
    return usage.ru_maxrss / 1024.0

cases = []
for build in ("plain", "packaged"):
    b = bare[build]
    # The floor of drawing anything: the bare window drawing one textured quad, one rounded plate and a line of
    # text each frame (a software renderer compiles its shaders then); the game at the menu against it.
    cases.append((f"window, menu, {build}, against a bare window that draws", [game[build], "--frames", frames, "--data-dir", data], [b, "--frames", frames, "--draw"]))
    for tag, root in trees:
        g = root + game[build]
        cases += [
            (f"window, menu, {build}{tag}", [g, "--frames", frames, "--data-dir", data], [b, "--frames", frames]),
            (f"window, densest level, {build}{tag}", [g, "--frames", frames, "--data-dir", data, "--play", "41", "--mode", "hard"], [b, "--frames", frames]),
            (f"headless, {build}{tag}", [g, "--headless", "--frames", frames, "--data-dir", data], [b, "--headless"]),
        ]
    # The game runs without the system's culture library (invariant globalization); a bare process by default
    # loads it. The same bare process without it, for comparison (the goal is judged on the default one).
    cases.append((f"headless, {build}, against a bare process without the culture library", [game[build], "--headless", "--frames", frames, "--data-dir", data],
                  ["env", "DOTNET_SYSTEM_GLOBALIZATION_INVARIANT=1", b, "--headless"]))
load = os.getloadavg()[0]
print(f"load average {load:.1f} on {os.cpu_count()} cores; {runs} runs of each, {frames} frames, peak RSS medians (min..max)")
res = {name: ([], []) for name, _, _ in cases}
peak_mib(cases[0][1])  # warms the file cache
for _ in range(runs):
    for name, ours, floor in cases:
        res[name][0].append(peak_mib(ours)); res[name][1].append(peak_mib(floor))
for name, _, _ in cases:
    o, f = res[name]
    goal = 1.5 if name.startswith("headless") else 1.2
    r = statistics.median(o) / statistics.median(f)
    verdict = "(a reading, no goal)" if name.endswith(("draws", "library")) else f"(goal <= {goal}) {'ok' if r <= goal else 'MISSED'}"
    print(f"{name:43} game {statistics.median(o):6.1f} MiB ({min(o):.1f}..{max(o):.1f})   bare {statistics.median(f):6.1f} MiB ({min(f):.1f}..{max(f):.1f})   {r:.2f}x {verdict}")
print(f"load average at the end {os.getloadavg()[0]:.1f}")
PY
