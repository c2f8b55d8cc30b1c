#!/usr/bin/env python3
"""Frame times of the game scene in a window: builds the benchmarks (Release) and runs
`Apogee.Bench draw N`, which holds the rocket in a sky of N hazards (all in view, trails lit, the
rocket hit several times a second) and draws each frame with the game's renderer and with raw
raylib in turns, printing both and their ratio. Each count runs on each set of cores (`taskset -c`),
several times, with the machine's load before each run. Uses $DISPLAY, or starts its own Xvfb.

    python3 bench/window-stress/run.py [--counts 300,1000] [--cores all,0-1,0-7] [--frames 600] [--runs 3]
"""
import argparse
import os
import subprocess
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
BENCH = os.path.join(ROOT, "bench", "Apogee.Bench")
DLL = os.path.join(BENCH, "bin", "Release", "net10.0", "Apogee.Bench.dll")


def load():
    with open("/proc/loadavg") as f:
        return f.read().split()[0]


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--counts", default="300,1000")
    parser.add_argument("--cores", default="all,0-1,0-7", help="comma-separated taskset core lists; 'all' for no pinning")
    parser.add_argument("--frames", type=int, default=600)
    parser.add_argument("--runs", type=int, default=3)
    args = parser.parse_args()

    subprocess.run(["dotnet", "build", BENCH, "-c", "Release", "-v", "q", "-nologo"], check=True)
    env = dict(os.environ)
    xvfb = None
    if not env.get("DISPLAY"):
        read, write = os.pipe()
        xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(write)
        with os.fdopen(read) as f:
            env["DISPLAY"] = ":" + f.readline().strip()
    try:
        print(f"cores on the machine: {os.cpu_count()}, DISPLAY={env['DISPLAY']}, {args.frames} frames a run")
        for cores in args.cores.split(","):
            for n in [int(c) for c in args.counts.split(",")]:
                for run in range(args.runs):
                    command = ["dotnet", DLL, "draw", str(n), str(args.frames)]
                    if cores != "all":
                        command = ["taskset", "-c", cores] + command
                    before = load()
                    result = subprocess.run(command, env=env, capture_output=True, text=True, timeout=900)
                    print(f"--- {n} hazards, cores {cores}, run {run + 1}, load {before} before, {load()} after")
                    print(result.stdout.rstrip() if result.returncode == 0 else f"exit {result.returncode}: {result.stderr[-800:]}")
                    sys.stdout.flush()
    finally:
        if xvfb is not None:
            xvfb.terminate()
            xvfb.wait()


if __name__ == "__main__":
    sys.exit(main())
