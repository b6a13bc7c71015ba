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
# Usage: bench/startup.sh [RUNS]       (needs xvfb, python3; builds both first)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
RUNS=${1:-9}
RID=linux-x64
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

. bench/side-by-side.sh
bench_build_both
PLAIN=src/Kestrelbane/bin/Release/net10.0/Kestrelbane
PACKED=src/Kestrelbane/bin/Release/net10.0/$RID/publish/Kestrelbane
BARE_PLAIN=bench/BareWindow/bin/Release/net10.0/BareWindow
BARE_PACKED=bench/BareWindow/bin/Release/net10.0/$RID/publish/BareWindow

# One virtual X screen for every window run, started before the clock runs.
bench_screen startup

python3 - "$RUNS" "$PLAIN" "$PACKED" "$WORK" "$BARE_PLAIN" "$BARE_PACKED" <<'PY'
import os, statistics, subprocess, sys, time
runs, plain, packed, work, bare_plain, bare_packed = int(sys.argv[1]), *sys.argv[2:7]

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

def headless(exe, data):
    t0 = time.perf_counter()
    p = subprocess.Popen([exe, "--headless", "--frames", "1", "--data-dir", data], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(p.pid, 0)
    t = time.perf_counter() - t0
    p.returncode = os.waitstatus_to_exitcode(status)
    if p.returncode != 0:
        sys.exit(f"{exe}: headless run failed (exit {p.returncode})")
    cpu["ph" if exe == plain else "kh"].append(usage.ru_utime + usage.ru_stime)
    return t

cpu = {"ph": [], "kh": []}
load = os.getloadavg()[0]
print(f"load average {load:.1f} on {os.cpu_count()} cores" + ("  (a busy machine: the figures are slower and noisier than on a quiet one)" if load > os.cpu_count() / 2 else ""))
res = {k: [] for k in ("pw", "kw", "ph", "kh", "bw", "bk")}
data = os.path.join(work, "data")
# One untimed run of each warms the file cache.
headless(plain, data); headless(packed, data)
cpu = {"ph": [], "kh": []}
for i in range(runs):
    res["pw"].append(first_picture(plain, data)); res["kw"].append(first_picture(packed, data))
    res["bw"].append(first_picture(bare_plain, data)); res["bk"].append(first_picture(bare_packed, data))
    res["ph"].append(headless(plain, data)); res["kh"].append(headless(packed, data))
m = {k: statistics.median(v) for k, v in res.items()}
print(f"runs: {runs} of each, medians (min..max)")
for label, a, b in (("first picture", "pw", "kw"), ("headless --frames 1", "ph", "kh")):
    print(f"{label:22} plain {m[a]:.3f} s ({min(res[a]):.3f}..{max(res[a]):.3f})   packaged {m[b]:.3f} s ({min(res[b]):.3f}..{max(res[b]):.3f})   packaged/plain {m[b]/m[a]:.2f}")
cp, ck = statistics.median(cpu["ph"]), statistics.median(cpu["kh"])
print(f"{'headless, processor time':22} plain {cp:.3f} s   packaged {ck:.3f} s   packaged/plain {ck/cp:.2f}  (user+system of the process, less moved by other load)")
for label, a, b in (("bare window, first swap", "bw", "bk"),):
    print(f"{label:22} plain {m[a]:.3f} s ({min(res[a]):.3f}..{max(res[a]):.3f})   packaged {m[b]:.3f} s ({min(res[b]):.3f}..{max(res[b]):.3f})")
ratios = sorted(k / b for k, b in zip(res["kw"], res["bk"]))
print(f"first picture, packaged game / packaged bare window: {m['kw'] / m['bk']:.2f} (launch by launch {ratios[0]:.2f}..{ratios[-1]:.2f}; goal: at most 1.20) {'ok' if m['kw'] / m['bk'] <= 1.2 else 'MISSED'}")
print(f"first picture, plain game / plain bare window: {m['pw'] / m['bw']:.2f}")
print(f"load average at the end {os.getloadavg()[0]:.1f}")
print(f"headless --frames 1, packaged/plain: {m['kh']/m['ph']:.2f} (goal: at most 0.50) {'ok' if m['kh']/m['ph'] <= 0.5 else 'MISSED'}")
PY
