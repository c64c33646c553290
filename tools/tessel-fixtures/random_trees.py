#!/usr/bin/env python3
"""Writes seeded random layout trees that mix every style property the engine has, lays each out in headless
Chromium and stores the pages and the browser's rectangles beside the hand-written fixtures, in fixtures/random.
The same seed and count always give the same trees.

    python3 tools/tessel-fixtures/random_trees.py              # 400 trees, seed 29
    python3 tools/tessel-fixtures/random_trees.py 600 7        # count and seed
"""
import concurrent.futures
import os
import random
import sys

from generate import OUT, chromium, run_case

RANDOM_OUT = os.path.join(OUT, "random")

DIRECTIONS = ["row", "row-reverse", "column", "column-reverse"]
WRAPS = ["nowrap", "nowrap", "wrap", "wrap-reverse"]
JUSTIFY = ["flex-start", "center", "flex-end", "space-between", "space-around"]
ALIGN = ["flex-start", "center", "flex-end", "stretch", "baseline"]
ALIGN_CONTENT = ["flex-start", "center", "flex-end", "stretch", "space-between", "space-around"]
EDGES = ["", "Left", "Top", "Right", "Bottom", "Horizontal", "Vertical", "Start", "End"]


def length(r, percent=True, auto=True, low=0, high=120):
    roll = r.random()
    if auto and roll < 0.15:
        return "auto"
    if percent and roll < 0.4:
        return f"{r.choice([10, 20, 25, 30, 40, 50, 60, 75, 80, 100])}%"
    return r.randint(low, high)


def edges(r, style, prefix, auto=False, percent=False, high=12):
    for _ in range(r.randint(1, 3)):
        edge = r.choice(EDGES)
        key = prefix + edge + ("Width" if prefix == "border" else "")
        if auto and r.random() < 0.3:
            style[key] = "auto"
        elif percent and r.random() < 0.25:
            style[key] = f"{r.choice([2, 5, 10])}%"
        else:
            style[key] = r.randint(0, high)


def insets(r, style):
    for low, high in (("left", "right"), ("top", "bottom")):
        if low == "left" and r.random() < 0.3:
            low, high = "start", "end"
        roll = r.random()
        if roll < 0.35:
            style[r.choice([low, high])] = length(r, auto=False, high=60)
        elif roll < 0.75:
            style[low] = length(r, auto=False, high=40)
            style[high] = length(r, auto=False, high=40)


def item_style(r, style):
    if r.random() < 0.3:
        style["flexGrow"] = r.choice([1, 1, 2, 0.5])
    if r.random() < 0.4:
        style["flexShrink"] = r.choice([1, 1, 0, 3])
    if r.random() < 0.25:
        style["flexBasis"] = length(r)
    if r.random() < 0.25:
        style["alignSelf"] = r.choice(ALIGN + ["auto"])
    for key in ("width", "height"):
        if r.random() < 0.35:
            style[key] = length(r)
    for key in ("minWidth", "minHeight", "maxWidth", "maxHeight"):
        if r.random() < 0.1:
            style[key] = length(r, auto=False, low=5)
    if r.random() < 0.3:
        edges(r, style, "margin", auto=True, high=15)
    if r.random() < 0.25:
        edges(r, style, "padding", percent=True)
    if r.random() < 0.15:
        edges(r, style, "border", high=6)
    if r.random() < 0.12:
        style["positionType"] = "absolute"
        insets(r, style)
    if r.random() < 0.05:
        style["display"] = "none"


def container_style(r, style):
    style["flexDirection"] = r.choice(DIRECTIONS)
    if r.random() < 0.4:
        style["flexWrap"] = r.choice(WRAPS)
    if r.random() < 0.5:
        style["justifyContent"] = r.choice(JUSTIFY)
    if r.random() < 0.5:
        style["alignItems"] = r.choice(ALIGN)
    if r.random() < 0.3:
        style["alignContent"] = r.choice(ALIGN_CONTENT)
    if r.random() < 0.12:
        style["direction"] = r.choice(["rtl", "ltr"])


def node(r, depth, max_depth):
    style = {}
    item_style(r, style)
    if depth < max_depth and r.random() < 0.55:
        container_style(r, style)
        return {"style": style, "children": [node(r, depth + 1, max_depth) for _ in range(r.randint(1, 4))]}
    leaf = {"style": style}
    roll = r.random()
    if roll < 0.35:
        leaf["text"] = r.randint(1, 14)
    elif roll < 0.55:
        leaf["measure"] = [r.randint(0, 60), r.randint(0, 40)]
    elif "width" not in style and "height" not in style:
        style["width"], style["height"] = r.randint(0, 60), r.randint(0, 60)
    return leaf


def tree(r):
    style = {"width": r.randint(120, 400)}
    if r.random() < 0.6:
        style["height"] = r.randint(80, 400)
    if r.random() < 0.2:
        edges(r, style, "padding", high=10)
    container_style(r, style)
    max_depth = r.randint(1, 5)
    return {"style": style, "children": [node(r, 1, max_depth) for _ in range(r.randint(1, 5))]}


def main():
    count = int(sys.argv[1]) if len(sys.argv) > 1 else 400
    seed = int(sys.argv[2]) if len(sys.argv) > 2 else 29
    r = random.Random(seed)
    cases = [{"name": f"random_{seed}_{i:04d}", "root": tree(r)} for i in range(count)]
    os.makedirs(RANDOM_OUT, exist_ok=True)
    for old in os.listdir(RANDOM_OUT):
        if old.endswith((".html", ".json")):
            os.remove(os.path.join(RANDOM_OUT, old))
    browser = chromium()
    with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        for _ in pool.map(lambda c: run_case(browser, c, RANDOM_OUT), cases):
            pass
    print(f"{len(cases)} random trees (seed {seed}) in {RANDOM_OUT}")


if __name__ == "__main__":
    main()
