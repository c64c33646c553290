#!/usr/bin/env python3
"""Writes one HTML page per layout case, lays each out in headless Chromium and stores the browser's
rectangles as JSON beside it. The engine's defaults are stated explicitly in the page's CSS.

    python3 tools/tessel-fixtures/generate.py            # every case
    python3 tools/tessel-fixtures/generate.py row_       # cases whose name starts with row_
"""
import concurrent.futures
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile

from cases import CASES

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "tests", "Ostrel.Tessel.Tests", "fixtures"))

BASE_CSS = """
body { margin: 0; }
div {
  display: flex; flex-direction: column; flex-wrap: nowrap; box-sizing: border-box; position: relative;
  flex-grow: 0; flex-shrink: 0; flex-basis: auto; min-width: 0; min-height: 0;
  justify-content: flex-start; align-items: stretch; align-content: flex-start; align-self: auto;
  margin: 0; padding: 0; border: 0 solid transparent; overflow: visible;
}
#root { position: absolute; left: 0; top: 0; }
"""

# Reads every node's box relative to its parent's border box, in document order.
SCRIPT = """
const out = [];
function walk(el, parent, hidden) {
  hidden = hidden || getComputedStyle(el).display === 'none';
  const r = el.getBoundingClientRect();
  out.push(hidden ? [0, 0, 0, 0] : [r.left - parent.left, r.top - parent.top, r.width, r.height]);
  for (const c of el.children) if (!c.classList.contains('content')) walk(c, r, hidden);
}
walk(document.getElementById('root'), {left: 0, top: 0}, false);
document.getElementById('out').textContent = JSON.stringify(out);
"""

KEYWORDS = {
    "flexDirection": "flex-direction", "justifyContent": "justify-content", "alignItems": "align-items",
    "alignSelf": "align-self", "alignContent": "align-content", "flexWrap": "flex-wrap", "overflow": "overflow",
    "display": "display", "direction": "direction", "positionType": "position",
}
LENGTHS = {
    "flexBasis": "flex-basis", "width": "width", "height": "height", "minWidth": "min-width",
    "minHeight": "min-height", "maxWidth": "max-width", "maxHeight": "max-height",
}
NUMBERS = {"flexGrow": "flex-grow", "flexShrink": "flex-shrink", "aspectRatio": "aspect-ratio"}
EDGE_ORDER = ["All", "Horizontal", "Vertical", "Left", "Top", "Right", "Bottom", "Start", "End"]
EDGE_CSS = {
    "Left": ["left"], "Top": ["top"], "Right": ["right"], "Bottom": ["bottom"],
    "Horizontal": ["left", "right"], "Vertical": ["top", "bottom"], "All": ["left", "top", "right", "bottom"],
    "Start": ["inline-start"], "End": ["inline-end"],
}


def css_length(value):
    if isinstance(value, (int, float)):
        return f"{value}px"
    if value == "auto" or value.endswith("%"):
        return value
    raise ValueError(f"bad length {value!r}")


def edge_declarations(style, prefix):
    """Edges in the order that makes the cascade match the engine: All, axis, edge, then Start/End."""
    out = []
    for edge in EDGE_ORDER:
        key = prefix + ("" if edge == "All" else edge) + ("Width" if prefix == "border" else "")
        if key not in style:
            continue
        for side in EDGE_CSS[edge]:
            if prefix == "border":
                out.append(f"border-{side}-width: {style[key]}px")
            else:
                out.append(f"{prefix}-{side}: {css_length(style[key])}")
    return out


POSITIONS = {"left": "left", "top": "top", "right": "right", "bottom": "bottom", "start": "inline-start", "end": "inline-end"}


def css_of(style):
    decls = []
    positions = []
    for key, value in style.items():
        if key in KEYWORDS:
            decls.append(f"{KEYWORDS[key]}: {value}")
        elif key in LENGTHS:
            decls.append(f"{LENGTHS[key]}: {css_length(value)}")
        elif key in NUMBERS:
            decls.append(f"{NUMBERS[key]}: {value}")
        elif key == "flex":
            decls.append(f"flex-grow: {max(value, 0)}; flex-shrink: {max(-value, 0)}")
        elif key in POSITIONS:
            side = POSITIONS[key]
            prop = f"inset-{side}" if side.startswith("inline") else side
            positions.append((key in ("start", "end"), f"{prop}: {css_length(value)}"))
        elif not re.match(r"^(margin|padding|border\w*Width$)", key):
            raise ValueError(f"unknown style {key}")
    # Start and End come after the physical edges so that they win, as in the engine.
    decls += [d for logical, d in sorted(positions, key=lambda p: p[0])]
    for prefix in ("margin", "padding", "border"):
        decls += edge_declarations(style, prefix)
    return "; ".join(decls)


def html_of(node, is_root=False):
    attrs = ' id="root"' if is_root else ""
    inner = "".join(html_of(c) for c in node.get("children", []))
    if "measure" in node:
        w, h = node["measure"]
        inner = f'<div class="content" style="width: {w}px; height: {h}px"></div>'
    if "text" in node:
        # Words of 10 by 12 that wrap like text: the engine's stand-in measures the same way.
        words = '<span style="display: inline-block; width: 10px; height: 12px; vertical-align: top"></span>' * node["text"]
        inner = f'<div class="content" style="display: block; font-size: 0; line-height: 0">{words}</div>'
    return f'<div{attrs} style="{css_of(node.get("style", {}))}">{inner}</div>'


def page_of(case):
    return ("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><style>" + BASE_CSS + "</style></head><body>\n"
            + html_of(case["root"], True) + "\n<pre id=\"out\"></pre><script>" + SCRIPT + "</script></body></html>\n")


def chromium():
    for name in ("chromium", "chromium-browser"):
        path = shutil.which(name)
        if path:
            return path
    sys.exit("chromium is not installed (apt-get install chromium)")


def lay_out(browser, html_path, profile):
    args = [browser, "--headless", "--disable-gpu", "--window-size=4000,4000", f"--user-data-dir={profile}", "--dump-dom",
            "file://" + html_path]
    if os.geteuid() == 0:
        args.insert(2, "--no-sandbox")
    dom = subprocess.run(args, capture_output=True, text=True, timeout=120).stdout
    match = re.search(r'<pre id="out">(.*?)</pre>', dom, re.S)
    if not match:
        raise RuntimeError(f"no layout from {html_path}")
    return json.loads(match.group(1))


def run_case(browser, case, out=OUT):
    name = case["name"]
    html_path = os.path.join(out, name + ".html")
    with open(html_path, "w") as f:
        f.write(page_of(case))
    with tempfile.TemporaryDirectory() as profile:
        boxes = lay_out(browser, html_path, profile)
    fixture = {"name": name, "root": case["root"], "expected": [[round(v, 4) for v in box] for box in boxes]}
    with open(os.path.join(out, name + ".json"), "w") as f:
        json.dump(fixture, f, indent=1)
        f.write("\n")
    return name


def main():
    prefix = sys.argv[1] if len(sys.argv) > 1 else ""
    names = [c["name"] for c in CASES]
    duplicates = {n for n in names if names.count(n) > 1}
    if duplicates:
        sys.exit(f"duplicate case names: {sorted(duplicates)}")
    os.makedirs(OUT, exist_ok=True)
    if not prefix:
        for old in os.listdir(OUT):
            if old.endswith((".html", ".json")):
                os.remove(os.path.join(OUT, old))
    browser = chromium()
    chosen = [c for c in CASES if c["name"].startswith(prefix)]
    with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        for name in pool.map(lambda c: run_case(browser, c), chosen):
            print(name)
    print(f"{len(chosen)} fixtures in {OUT}")


if __name__ == "__main__":
    main()
