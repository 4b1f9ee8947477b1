#!/usr/bin/env python3
"""Start-up of builds of the desktop program, to the first frame, headless and in a window.

    python3 bench/startup.py [--runs N] NAME=PROGRAM [NAME=PROGRAM ...]

Each PROGRAM (the path of a built Throng, or a command line) is started N times (10 by default)
per mode, the programs taking turns so that a change in the machine's load reaches them alike,
after one unmeasured start each to warm the file cache. Two times are taken per start, in
milliseconds from the moment the process is spawned: "first frame", when the program logs that the
lobby opened at frame 0 (the first frame's update; in a window the window and OpenGL are set up by
then), and "exit", when a run of --frames 1 has ended. Window runs need a display (run the script
under xvfb-run). Every program keeps its files in a data folder of its own, kept between its runs,
so each start reads the profile as a player's does. Prints one line per program and mode with the
median and the range, and the machine's load average before and after.
"""

import argparse
import os
import shlex
import statistics
import subprocess
import sys
import tempfile
import time

MARKER = b"LobbyScreen:: opened at frame 0"


def start_once(command, mode, data_dir):
    args = command + ["--frames", "1", "--seed", "1", "--mute", "--data-dir", data_dir]
    if mode == "headless":
        args.append("--headless")
    started = time.perf_counter()
    process = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
    first_frame = None
    for line in process.stdout:
        if first_frame is None and MARKER in line:
            first_frame = time.perf_counter()
    process.wait()
    ended = time.perf_counter()
    if process.returncode != 0 or first_frame is None:
        sys.exit(f"{' '.join(args)} exited with {process.returncode} without its first frame")
    return (first_frame - started) * 1000.0, (ended - started) * 1000.0


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=10)
    parser.add_argument("--modes", default="headless,window")
    parser.add_argument("programs", nargs="+", metavar="NAME=PROGRAM")
    options = parser.parse_args()
    programs = []
    for item in options.programs:
        name, _, program = item.partition("=")
        if not program:
            parser.error(f"'{item}' is not NAME=PROGRAM")
        programs.append((name, shlex.split(program)))
    modes = options.modes.split(",")
    print(f"load average before: {' '.join(f'{x:.2f}' for x in os.getloadavg())}")
    with tempfile.TemporaryDirectory(prefix="throng-startup-") as scratch:
        data = {name: os.path.join(scratch, name) for name, _ in programs}
        results = {(name, mode): ([], []) for name, _ in programs for mode in modes}
        for mode in modes:
            for name, command in programs:
                start_once(command, mode, data[name])
            for _ in range(options.runs):
                for name, command in programs:
                    first, end = start_once(command, mode, data[name])
                    results[(name, mode)][0].append(first)
                    results[(name, mode)][1].append(end)
    print(f"load average after: {' '.join(f'{x:.2f}' for x in os.getloadavg())}")
    print(f"{'build':<24} {'mode':<9} {'first frame ms: median (min-max)':<34} exit ms: median (min-max)")
    for mode in modes:
        for name, _ in programs:
            first, end = results[(name, mode)]
            print(f"{name:<24} {mode:<9} {statistics.median(first):7.0f} ({min(first):.0f}-{max(first):.0f}){'':<14}"
                  f"{statistics.median(end):7.0f} ({min(end):.0f}-{max(end):.0f})")


if __name__ == "__main__":
    main()
