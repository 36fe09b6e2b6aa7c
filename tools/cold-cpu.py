#!/usr/bin/env python3
"""Cold start wall time and CPU of whole processes, run alternately: the bare window and one or more app builds.

Each round starts every program once, in turn, to its first drawn frame and exit (the app on a fresh data folder,
against a server address nothing answers), and reads the CPU (user + system, all threads) each child used from the
kernel's accounting of reaped children. Prints the median wall time and CPU of each, and the ratios to the bare
window. Run under `xvfb-run -a` after the Release builds (docs/measurements.md):
    tools/cold-cpu.py [ROUNDS] [NAME=APP_DLL ...]      default: 8 rounds of artifacts/app/Brelmont.dll
"""
import os
import resource
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BARE = os.path.join(ROOT, "bench/BareWindow/bin/Release/net10.0/BareWindow.dll")


def children_cpu():
    usage = resource.getrusage(resource.RUSAGE_CHILDREN)
    return usage.ru_utime + usage.ru_stime


def start_once(dll):
    data = None
    if dll is None:
        command = ["dotnet", BARE, "--frames", "1"]
    else:
        data = tempfile.mkdtemp(prefix="cold-cpu-")
        command = ["dotnet", dll, "--frames", "1", "--data", data, "--production-server", "http://127.0.0.1:9"]
    cpu, began = children_cpu(), time.monotonic()
    code = subprocess.run(command, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode
    wall, cpu = time.monotonic() - began, children_cpu() - cpu
    if data:
        shutil.rmtree(data, ignore_errors=True)
    if code != 0:
        sys.exit(f"{dll or BARE} exited with {code}")
    return wall, cpu


def main(args):
    rounds = int(args[0]) if args and args[0].isdigit() else 8
    specs = [a for a in args if "=" in a] or ["app=" + os.path.join(ROOT, "artifacts/app/Brelmont.dll")]
    programs = [("bare", None)] + [tuple(s.split("=", 1)) for s in specs]
    for _, dll in programs:
        start_once(dll)  # one round unmeasured: the files in the page cache, as for every later start
    figures = {name: ([], []) for name, _ in programs}
    for _ in range(rounds):
        for name, dll in programs:
            wall, cpu = start_once(dll)
            figures[name][0].append(wall)
            figures[name][1].append(cpu)
    bare_wall, bare_cpu = (statistics.median(v) for v in figures["bare"])
    for name, _ in programs:
        wall, cpu = (statistics.median(v) for v in figures[name])
        print(f"{name}: wall {wall:.3f} s ({wall / bare_wall:.2f}x), cpu {cpu:.3f} s ({cpu / bare_cpu:.2f}x)")
    print(f"{rounds} interleaved rounds, load {open('/proc/loadavg').read().split()[0]}")


if __name__ == "__main__":
    main(sys.argv[1:])
