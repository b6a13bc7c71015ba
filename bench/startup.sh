#!/usr/bin/env bash
# Start-up, side by side in one run: the plain build (framework-dependent, bin/Release) against the
# packaged one (self-contained ReadyToRun, bin/Release/net10.0/linux-x64/publish), and both against a bare
# Raylib-cs window of the same size built the same two ways (bench/BareWindow: open, clear, swap).
#   first picture: process start until the window's first buffer swap (the main menu's first picture for
#                  the game: its "first picture" log line, written at that swap, read as it arrives),
#                  under one virtual X screen;
#   headless:      process start until a headless `--frames 1` run has exited.
# Each is the median of RUNS launches (default 9), the builds taking turns. The runs' data folder is
# in memory (/dev/shm where there is one): saving flushes its files to the disk, which costs both builds
# the same and varies with what else the disk is doing.
# With --against TREE a second source tree (e.g. `git worktree add /tmp/before main`) is built the same two
# ways and its game takes its turns too, so before and after share the machine and its load.
# Usage: bench/startup.sh [--against TREE] [RUNS]       (needs xvfb, python3; builds first)
set -euo pipefail
AGAINST=""
if [ "${1:-}" = "--against" ]; then
    [ -f "${2:-}/src/Kestrelbane/Kestrelbane.csproj" ] || { echo "--against: no source tree of the game at '${2:-}'" >&2; exit 2; }
    AGAINST=$(cd "$2" && pwd); shift 2
fi
cd "$(dirname "${BASH_SOURCE[0]}")/.."
RUNS=${1:-9}
RID=linux-x64
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

. bench/side-by-side.sh
bench_build_both
if [ -n "$AGAINST" ]; then
    dotnet build "$AGAINST/src/Kestrelbane" -c Release -v q -nologo >/dev/null
    dotnet publish "$AGAINST/src/Kestrelbane" -c Release -r "$RID" -v q -nologo >/dev/null
fi
PLAIN=src/Kestrelbane/bin/Release/net10.0/Kestrelbane
PACKED=src/Kestrelbane/bin/Release/net10.0/$RID/publish/Kestrelbane
BARE_PLAIN=bench/BareWindow/bin/Release/net10.0/BareWindow
BARE_PACKED=bench/BareWindow/bin/Release/net10.0/$RID/publish/BareWindow

# One virtual X screen for every window run, started before the clock runs.
bench_screen startup

python3 - "$RUNS" "$PLAIN" "$PACKED" "$WORK" "$BARE_PLAIN" "$BARE_PACKED" "$AGAINST" <<'PY'
import os, statistics, subprocess, sys, time
runs, plain, packed, work, bare_plain, bare_packed, against = int(sys.argv[1]), *sys.argv[2:8]
# (tag, plain game, packaged game) for this tree, and the other one with --against
trees = [("", plain, packed)] + ([(" (against)", f"{against}/{plain}", f"{against}/{packed}")] if against else [])

def first_picture(exe, data):
    t0 = time.perf_counter()
    # the game prints its "first picture" line on the terminal only with --verbose
    cmd = [exe, "--frames", "2"] + ([] if exe in (bare_plain, bare_packed) else ["--data-dir", data, "--verbose"])
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    t = None
    for line in p.stdout:
        if t is None and line.startswith("first picture"):
            t = time.perf_counter() - t0
    p.wait()
    if t is None or p.returncode != 0:
        sys.exit(f"{exe}: no first picture (exit {p.returncode})")
    return t

cpu = {}
def headless(exe, data):
    t0 = time.perf_counter()
    p = subprocess.Popen([exe, "--headless", "--frames", "1", "--data-dir", data], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(p.pid, 0)
    t = time.perf_counter() - t0
    p.returncode = os.waitstatus_to_exitcode(status)
    if p.returncode != 0:
        sys.exit(f"{exe}: headless run failed (exit {p.returncode})")
    cpu.setdefault(exe, []).append(usage.ru_utime + usage.ru_stime)
    return t

load = os.getloadavg()[0]
print(f"load average {load:.1f} on {os.cpu_count()} cores" + ("  (a busy machine: the figures are slower and noisier than on a quiet one)" if load > os.cpu_count() / 2 else ""))
res = {}
def add(key, t): res.setdefault(key, []).append(t)
data = os.path.join(work, "data")
# One untimed run of each warms the file cache.
for _, pl, pk in trees: headless(pl, data); headless(pk, data)
cpu = {}
for i in range(runs):
    for tag, pl, pk in trees:
        add("pw" + tag, first_picture(pl, data)); add("kw" + tag, first_picture(pk, data))
    add("bw", first_picture(bare_plain, data)); add("bk", first_picture(bare_packed, data))
    for tag, pl, pk in trees:
        add("ph" + tag, headless(pl, data)); add("kh" + tag, headless(pk, data))
m = {k: statistics.median(v) for k, v in res.items()}
def line(label, a, b, ratio=True):
    text = f"{label:30} plain {m[a]:.3f} s ({min(res[a]):.3f}..{max(res[a]):.3f})   packaged {m[b]:.3f} s ({min(res[b]):.3f}..{max(res[b]):.3f})"
    print(text + (f"   packaged/plain {m[b]/m[a]:.2f}" if ratio else ""))
print(f"runs: {runs} of each, medians (min..max)")
for tag, pl, pk in trees:
    line("first picture" + tag, "pw" + tag, "kw" + tag)
line("bare window, first swap", "bw", "bk", ratio=False)
for tag, pl, pk in trees:
    line("headless --frames 1" + tag, "ph" + tag, "kh" + tag)
    cp, ck = statistics.median(cpu[pl]), statistics.median(cpu[pk])
    print(f"{'headless, processor time' + tag:30} plain {cp:.3f} s   packaged {ck:.3f} s   packaged/plain {ck/cp:.2f}  (user+system of the process, less moved by other load)")
for tag, pl, pk in trees:
    ratios = sorted(k / b for k, b in zip(res["kw" + tag], res["bk"]))
    r = m["kw" + tag] / m["bk"]
    print(f"first picture{tag}, packaged game / packaged bare window: {r:.2f} (launch by launch {ratios[0]:.2f}..{ratios[-1]:.2f}; goal: at most 1.20) {'ok' if r <= 1.2 else 'MISSED'}")
    print(f"first picture{tag}, plain game / plain bare window: {m['pw' + tag] / m['bw']:.2f}")
print(f"load average at the end {os.getloadavg()[0]:.1f}")
for tag, pl, pk in trees:
    r = m["kh" + tag] / m["ph" + tag]
    print(f"headless --frames 1{tag}, packaged/plain: {r:.2f} (goal: at most 0.50) {'ok' if r <= 0.5 else 'MISSED'}")
PY
