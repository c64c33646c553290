#!/usr/bin/env python3
"""Times Chromium's forced layout of the layout benchmark's trees (same trees as TesselLayoutBenchmarks).

    python3 tools/tessel-fixtures/bench_chromium.py
Prints, per tree, the median milliseconds of the first layout of a freshly inserted tree and of a relayout after the
root's width changes, each measured in the page with performance.now().
"""
import json
import os
import subprocess
import sys
import tempfile

from generate import chromium, lay_out

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))


def main():
    browser = chromium()
    with tempfile.TemporaryDirectory() as pages:
        subprocess.run(["dotnet", "run", "-c", "Release", "--project", os.path.join(ROOT, "bench", "Ostrel.Benchmarks"), "--",
                        "--tessel-chromium-pages", pages], check=True, stdout=sys.stderr)
        print("| tree | Chromium first layout (ms) | Chromium relayout (ms) |")
        print("|---|---:|---:|")
        for shape in ("wide", "deep", "mixed"):
            for count in (1000, 10000):
                with tempfile.TemporaryDirectory() as profile:
                    result = lay_out(browser, os.path.join(pages, f"{shape}_{count}.html"), profile)
                print(f"| {shape} {count} | {result['first']:.3f} | {result['relayout']:.3f} |")


if __name__ == "__main__":
    main()
