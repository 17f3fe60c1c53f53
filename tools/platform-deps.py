#!/usr/bin/env python3
"""Which platform folder leans on which, read from the using lines.

    python3 tools/platform-deps.py            # edges and the cycles among them
    python3 tools/platform-deps.py --files    # with the files behind each edge

A folder's namespace is taken from the files in it, so the script needs no map.
Exits 1 when the folders form a cycle besides the engine's composition, or when the
rest of engine/ or the base below it reaches above the base, so it can guard a merge.
"""
import os
import re
import sys
from collections import defaultdict

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "platform")
files = defaultdict(list)
ns_count = defaultdict(lambda: defaultdict(int))
for d, dirs, names in os.walk(root):
    dirs[:] = [x for x in dirs if x not in ("bin", "obj")]
    for n in names:
        if not n.endswith(".cs"):
            continue
        path = os.path.join(d, n)
        folder = os.path.relpath(path, root).split(os.sep)[0]
        text = open(path, encoding="utf-8-sig").read()
        m = re.search(r"(?m)^namespace\s+([\w.]+)\s*;", text)
        own = m.group(1) if m else ""
        ns_count[own][folder] += 1
        files[folder].append((os.path.relpath(path, root), own, re.findall(r"(?m)^using\s+(Lifeline\.Platform[\w.]*)\s*;", text)))

# a namespace belongs to the folder that holds most of its files
ns_folder = {ns: max(c, key=lambda f: (c[f], f)) for ns, c in ns_count.items()}
edges = defaultdict(set)
for folder, entries in files.items():
    for rel, own, usings in entries:
        # a file that extends a type of another folder counts as that folder
        src = ns_folder.get(own, folder)
        for u in usings:
            dst = ns_folder.get(u)
            if dst and dst != src:
                edges[(src, dst)].add(rel)

show_files = "--files" in sys.argv
for (a, b) in sorted(edges):
    line = f"{a} -> {b}"
    if show_files:
        line += "   (" + ", ".join(sorted(edges[(a, b)])) + ")"
    print(line)

# strongly connected components (Tarjan), to name the cycles
graph = defaultdict(set)
for a, b in edges:
    graph[a].add(b)
index, low, stack, on, comps = {}, {}, [], set(), []
def visit(v):
    index[v] = low[v] = len(index)
    stack.append(v); on.add(v)
    for w in sorted(graph[v]):
        if w not in index:
            visit(w); low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        comp = []
        while True:
            w = stack.pop(); on.discard(w); comp.append(w)
            if w == v:
                break
        if len(comp) > 1:
            comps.append(sorted(comp))
for v in sorted(files):
    if v not in index:
        visit(v)
# The engine is put together in two files: Engine.cs makes every subsystem and runs the frame through
# them, Component.cs hands components their contacts and input. Subsystems sit on the engine, so those
# references run back up by design; set aside, the rest must not form a cycle.
ROOT = "engine"
COMPOSITION = {"engine/Engine.cs", "engine/Component.cs"}
# What the engine stands on: plain data and services that know no object, component or engine.
BASE = {"assets", "content", "device", "math", "storage"}
rest = defaultdict(set)
upward = []
for (a, b), behind in edges.items():
    outside = sorted(behind - COMPOSITION)
    if outside:
        rest[a].add(b)
    if (a == ROOT or a in BASE) and b not in BASE:
        upward += [f"{f} -> {b}" for f in (outside if a == ROOT else sorted(behind))]
index, low, stack, on = {}, {}, [], set()
inner = []
def visit2(v):
    index[v] = low[v] = len(index)
    stack.append(v); on.add(v)
    for w in sorted(rest[v]):
        if w not in index:
            visit2(w); low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        comp = []
        while True:
            w = stack.pop(); on.discard(w); comp.append(w)
            if w == v:
                break
        if len(comp) > 1:
            inner.append(sorted(comp))
for v in sorted(files):
    if v not in index:
        visit2(v)

if comps:
    for c in comps:
        print("cycle among: " + ", ".join(c))
        for a in c:
            for b in sorted(graph[a]):
                if b in c:
                    print(f"    {a} -> {b}   ({', '.join(sorted(edges[(a, b)]))})")
else:
    print("no cycles")
for u in sorted(upward):
    print(f"reaches above the base: {u}")
if inner:
    for c in inner:
        print("cycle besides the engine's composition: " + ", ".join(c))
if inner or upward:
    sys.exit(1)
print("no cycle once " + " and ".join(sorted(COMPOSITION)) + " (the engine put together) are set aside;")
print(f"the rest of {ROOT}/ and the base ({', '.join(sorted(BASE))}) reach nothing above the base")
