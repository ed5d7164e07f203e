#!/usr/bin/env python3
"""Sums up before/after runs of bench/render-screens.sh (as printed by a '######## WHICH round N' wrapper): the
median over runs per screen of frames/s, interval p95, main-thread work and CPU, other threads' CPU and bytes per frame."""
import re, sys, statistics
from collections import defaultdict

rows = defaultdict(lambda: defaultdict(list))
which = None
section = ""
for line in open(sys.argv[1]):
    m = re.match(r"######## (\w+) round", line)
    if m: which = m.group(1); continue
    if line.startswith("== "): section = line; continue
    m = re.match(r"screen (.+?): (\d+) frames, ([\d.]+) frames/s; interval ms p50 ([\d.]+), p95 ([\d.]+), p99 ([\d.]+); main-thread work ms mean ([\d.]+)(?: \(drawing ([\d.]+)\))?, p95 ([\d.]+)(?:; main-thread CPU ms/frame ([\d.]+))?; other threads' CPU ms/frame ([\d.]+); (.*)", line)
    if not m or which is None: continue
    name, frames = m.group(1), int(m.group(2))
    if frames < 60 or name == "game": continue
    r = rows[name][which]
    alloc = re.match(r"allocated B/frame ([\d.]+) \(max (\d+)\), Aether's step ([\d.]+)", m.group(12))
    r.append(dict(fps=float(m.group(3)), p95=float(m.group(5)), work=float(m.group(7)), cpu=float(m.group(10)) if m.group(10) else None, other=float(m.group(11)),
                  bytes=float(alloc.group(1)) if alloc else None, aether=float(alloc.group(3)) if alloc else None))

def med(xs):
    xs = [x for x in xs if x is not None]
    return statistics.median(xs) if xs else None

def f(x, fmt="{:.1f}"):
    return "-" if x is None else fmt.format(x)

print("| screen | frames/s before / after | interval p95 ms | main-thread work ms | main-thread CPU ms | other threads' CPU ms/frame | our bytes/frame (Aether's step apart) |")
print("|---|---|---|---|---|---|---|")
for name in rows:
    b, a = rows[name].get("before", []), rows[name].get("after", [])
    def pair(key, fmt="{:.1f}"):
        return f"{f(med([r[key] for r in b]), fmt)} / {f(med([r[key] for r in a]), fmt)}"
    print(f"| {name} | {pair('fps')} | {pair('p95')} | {pair('work', '{:.2f}')} | {pair('cpu', '{:.2f}')} | {pair('other')} | {pair('bytes', '{:.0f}')} ({pair('aether', '{:.0f}')}) |")
