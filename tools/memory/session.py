#!/usr/bin/env python3
"""Memory of a whole session: all 45 missions launched in turn in one process, the autopilot driving each.

    python3 tools/memory/session.py                     # headless, every mission driven to its clear
    DISPLAY=:NN python3 tools/memory/session.py --window --seconds 20   # in the window, each driven 20 s

Runs the Release build (build it first: dotnet build Hizawa.slnx -c Release). The session is a test script:
for each mission the menu it is launched from (which clears the mission keys, as a player's visit does), the
launch, "autopilot on", then headless until the mission's coin is stored, in the window for the given game
seconds. The resident set size (VmRSS) is read from /proc every 0.2 s and at the end of each mission; prints one
line per mission and then start, peak, end and the growth per mission (a least-squares line through the
mission ends, the first left out as warm-up).
"""
import argparse
import os
import re
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

# The order of the chain tests (tests/Scenario/MissionChainTests.cs): three passenger runs, then one of another kind.
ORDER = """sim1 sim2 sim3 sim13 sim4 sim5 sim6 sren1 sim7 sim8 sim9 sim14 sim10 sim111 sim121 sren2 sim131 sim141 sim16
sim15 sim17 sim11 sim21 sren3 sim12 sim23 sim18 sren4 sim19 sim112 sim122 sren5 sim132 sim142 sim20 sren6 sim22
sim24 sim113 sren7 sim133 sim25 sim114 sren8 sim134""".split()
# Launched from the gallery; the rest from the Drive menu.
GALLERY = {"sim13", "sim14", "sim15"} | {f"sren{i}" for i in range(1, 9)}


def rss_kib(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1])
    except FileNotFoundError:
        return None
    return None


def script(window, seconds):
    lines = ["store ATS 1"]  # ATS on, as the missions are played in the tests: a run without it earns no coin
    for n, name in enumerate(ORDER, 1):
        lines.append("scene Gallery" if name in GALLERY else "scene Drive")
        lines.append(f"mission Loading{name}")
        lines.append("autopilot on")
        if window:
            lines.append(f"step {int(seconds * 60)}")
        else:
            lines.append(f"until store.coin == {n} max 60000")
            lines.append("step 30")
        lines.append("print frame")
    return "\n".join(lines) + "\n"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--window", action="store_true", help="run in the window (needs DISPLAY)")
    ap.add_argument("--seconds", type=float, default=20, help="game seconds each mission is driven in the window")
    args = ap.parse_args()

    dll = os.path.join(ROOT, "platform/desktop/bin/Release/net10.0/hizawa.dll")
    if not os.path.exists(dll):
        sys.exit(f"{dll} missing: dotnet build Hizawa.slnx -c Release")
    work = tempfile.mkdtemp(prefix="hizawa-memory-")
    path = os.path.join(work, "session.txt")
    with open(path, "w") as f:
        f.write(script(args.window, args.seconds))
    cmd = ["dotnet", dll, "--script", path, "--content", os.path.join(ROOT, "content"), "--seed", "1"]
    cmd += ["--store", os.path.join(work, "store.txt")] if args.window else ["--headless"]

    started = time.monotonic()
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    samples = []
    done = threading.Event()

    def sample():
        while not done.is_set():
            r = rss_kib(p.pid)
            if r is not None:
                samples.append(r)
            time.sleep(0.2)

    threading.Thread(target=sample, daemon=True).start()
    ends = []
    for line in p.stdout:
        line = line.rstrip()
        if re.match(r"^frame = \d+$", line):
            r = rss_kib(p.pid)
            ends.append(r)
            print(f"{len(ends):2d} Loading{ORDER[len(ends) - 1]:8s} {r / 1024:7.1f} MiB  {time.monotonic() - started:6.0f} s", flush=True)
        elif line:
            print(line, flush=True)
    p.wait()
    done.set()
    if not samples or len(ends) < 3:
        sys.exit(f"exit {p.returncode}: too few samples")
    xs = list(range(2, len(ends) + 1))
    ys = ends[1:]
    mx, my = sum(xs) / len(xs), sum(ys) / len(ys)
    slope = sum((x - mx) * (y - my) for x, y in zip(xs, ys)) / sum((x - mx) ** 2 for x in xs)
    mib = lambda k: f"{k / 1024:.1f} MiB"
    print(f"missions {len(ends)}, exit {p.returncode}, {time.monotonic() - started:.0f} s")
    print(f"start (end of the first mission) {mib(ends[0])}, peak {mib(max(samples))}, end {mib(ends[-1])}, "
          f"growth per mission {slope:+.0f} KiB (missions 2-{len(ends)})")


if __name__ == "__main__":
    main()
