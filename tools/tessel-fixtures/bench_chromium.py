#!/usr/bin/env python3
"""Times the layout benchmark's trees in the engine (TesselLayoutBenchmarks, BenchmarkDotNet short job) and in
headless Chromium in the same run, and prints the table for bench/RESULTS.md.

    python3 tools/tessel-fixtures/bench_chromium.py

Chromium's figures are the median of 15 forced layouts timed in the page with performance.now(): the first layout
of a freshly inserted tree (style and layout), and a relayout after the root's width changes.
"""
import glob
import json
import os
import subprocess
import sys
import tempfile

from generate import chromium, lay_out

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
PROJECT = os.path.join(ROOT, "bench", "Ostrel.Benchmarks")
SHAPES = ("wide", "deep", "mixed")
COUNTS = (1000, 10000)


def engine_means(artifacts):
    subprocess.run(["dotnet", "run", "-c", "Release", "--project", PROJECT, "--", "--filter", "*TesselLayoutBenchmarks*",
                    "--job", "short", "--exporters", "json", "--artifacts", artifacts], check=True, stdout=sys.stderr)
    report = glob.glob(os.path.join(artifacts, "results", "*TesselLayoutBenchmarks-report-full-compressed.json"))[0]
    means = {}
    with open(report) as f:
        for bench in json.load(f)["Benchmarks"]:
            params = dict(p.split("=") for p in bench["Parameters"].split("&"))
            allocated = bench.get("Memory", {}).get("BytesAllocatedPerOperation", 0)
            means[(params["Shape"], int(params["Nodes"]))] = (bench["Statistics"]["Mean"] / 1e6, allocated)
    return means


def chromium_times(browser, pages):
    subprocess.run(["dotnet", "run", "-c", "Release", "--project", PROJECT, "--", "--tessel-chromium-pages", pages],
                   check=True, stdout=sys.stderr)
    times = {}
    for shape in SHAPES:
        for count in COUNTS:
            with tempfile.TemporaryDirectory() as profile:
                times[(shape, count)] = lay_out(browser, os.path.join(pages, f"{shape}_{count}.html"), profile)
    return times


def main():
    browser = chromium()
    with tempfile.TemporaryDirectory() as work:
        engine = engine_means(os.path.join(work, "artifacts"))
        browser_times = chromium_times(browser, os.path.join(work, "pages"))
    print("| tree | nodes | engine full layout | allocated | Chromium first layout | ratio | Chromium relayout | ratio |")
    print("|---|---:|---:|---:|---:|---:|---:|---:|")
    for shape in SHAPES:
        for count in COUNTS:
            mean, allocated = engine[(shape, count)]
            first = browser_times[(shape, count)]["first"]
            relayout = browser_times[(shape, count)]["relayout"]
            print(f"| {shape} | {count:,} | {mean:.3f} ms | {allocated} B | {first:.1f} ms | {first / mean:.1f}x "
                  f"| {relayout:.1f} ms | {relayout / mean:.1f}x |")


if __name__ == "__main__":
    main()
