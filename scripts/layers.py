#!/usr/bin/env python3
"""Folder dependencies of src/Game.

Reads every .cs file under src/Game, finds the types each file declares and the
game types each file uses, and reports per top folder (= namespace
RealmReels.Game.<Folder>):
  - how many uses each folder makes of each other folder,
  - the folder cycles (strongly connected groups of folders),
  - the file pairs that point "upward" for the layering below (LAYERS), and the
    smallest count over all orderings of the folders, with that ordering.

A use is an identifier equal to a type declared in a game namespace the file
can see: its own namespace or one it encloses, a `using` of it, or a qualified
name (Flow.X, RealmReels.Game.Flow.X). Comments and string text are skipped;
holes of interpolated strings are read as code.

  python3 scripts/layers.py            summary
  python3 scripts/layers.py --pairs    also list the upward file pairs
  python3 scripts/layers.py --order session,util,...   count for another layering
"""
import os
import re
import sys
from collections import defaultdict

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game")
# Lowest first: a folder may use folders to its left only.
LAYERS = ["session", "util", "shell", "services", "sound", "hud", "progression", "slot", "flow", "(root)"]


def strip(src):
    """Source text with comments removed and string/char literal text blanked."""
    out = []
    i, n = 0, len(src)
    holes = []  # brace depth stack for interpolated strings being read as code
    while i < n:
        c = src[i]
        if src.startswith("//", i):
            while i < n and src[i] != "\n":
                i += 1
            continue
        if src.startswith("/*", i):
            j = src.find("*/", i + 2)
            i = n if j < 0 else j + 2
            out.append(" ")
            continue
        if holes and c == "}":
            if holes[-1][0] == 0:
                _, verbatim, raw = holes.pop()
                i = read_string(src, i + 1, True, verbatim, raw, out, holes)
                continue
            holes[-1][0] -= 1
        elif holes and c == "{":
            holes[-1][0] += 1
        m = re.match(r'(\$@|@\$|\$+|@)?("""|")', src[i:i + 6])
        if m and (m.group(1) or c == '"'):
            prefix, quote = m.group(1) or "", m.group(2)
            i = read_string(src, i + m.end(), "$" in prefix, "@" in prefix, quote == '"""', out, holes)
            continue
        if c == "'":
            j = i + 1
            while j < n and src[j] != "'":
                j += 2 if src[j] == "\\" else 1
            out.append("' '")
            i = j + 1
            continue
        out.append(c)
        i += 1
    return "".join(out)


def read_string(src, i, interp, verbatim, raw, out, holes):
    """Skips string text from i; stops after the closing quote or at an interpolation hole."""
    n = len(src)
    out.append('"')
    while i < n:
        c = src[i]
        if raw and src.startswith('"""', i):
            return i + 3
        if not raw and c == '"':
            if verbatim and i + 1 < n and src[i + 1] == '"':
                i += 2
                continue
            return i + 1
        if not raw and not verbatim and c == "\\":
            i += 2
            continue
        if interp and c == "{":
            if i + 1 < n and src[i + 1] == "{":
                i += 2
                continue
            holes.append([0, verbatim, raw])
            out.append('" ')
            return i + 1
        i += 1
    return i


DECL = re.compile(r"\b(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+([A-Z]\w*)")
DELEGATE = re.compile(r"\bdelegate\s+[\w<>\[\]?,. ]+?\s+([A-Z]\w*)\s*[<(]")
NAMESPACE = re.compile(r"^\s*namespace\s+([\w.]+)", re.M)
USING = re.compile(r"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:(\w+)\s*=\s*)?(RealmReels\.Game[\w.]*)\s*;", re.M)
IDENT = re.compile(r"\b[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*")


def top_folder(path):
    rel = os.path.relpath(path, ROOT)
    parts = rel.split(os.sep)
    return parts[0] if len(parts) > 1 else "(root)"


def scan(root=ROOT):
    files = {}
    for d, _, names in os.walk(root):
        if os.sep + "bin" in d or os.sep + "obj" in d:
            continue
        for name in names:
            if name.endswith(".cs"):
                p = os.path.join(d, name)
                with open(p, encoding="utf-8") as f:
                    code = strip(f.read())
                m = NAMESPACE.search(code)
                files[p] = {
                    "code": code,
                    "ns": m.group(1) if m else "RealmReels.Game",
                    "folder": top_folder(p),
                    "types": set(DECL.findall(code)) | set(DELEGATE.findall(code)),
                }
    # type name -> {(namespace, file)}
    decl = defaultdict(set)
    for p, f in files.items():
        for t in f["types"]:
            decl[t].add((f["ns"], p))
    return files, decl


def uses(files, decl):
    """(file, used file) -> number of uses, for files of different top folders."""
    counts = defaultdict(int)
    for p, f in files.items():
        ns = f["ns"]
        visible = set()
        parts = ns.split(".")
        for k in range(2, len(parts) + 1):
            visible.add(".".join(parts[:k]))
        aliases = {}
        for alias, target in USING.findall(f["code"]):
            if alias:
                aliases[alias] = target
            else:
                visible.add(target)
        for m in IDENT.finditer(f["code"]):
            chain = re.sub(r"\s+", "", m.group(0)).split(".")
            if chain[0] in ("using", "namespace"):
                continue
            if chain[0] in aliases:
                chain = aliases[chain[0]].split(".") + chain[1:]
            for k, name in enumerate(chain):
                if name not in decl:
                    continue
                qual = ".".join(chain[:k])
                for tns, tp in decl[name]:
                    if tp == p:
                        continue
                    if qual:
                        ok = tns == qual or tns.endswith("." + qual) or tns == "RealmReels.Game." + qual
                        ok = ok or any(tns == v + "." + qual for v in visible)
                    else:
                        ok = tns in visible
                    if not ok and k > 0:
                        continue  # a member access such as x.Name, not a type
                    if ok and files[tp]["folder"] != f["folder"]:
                        counts[(p, tp)] += 1
                break
    return counts


def sccs(nodes, edges):
    index, low, stack, on, out = {}, {}, [], set(), []
    counter = [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in edges.get(v, ()):
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            out.append(sorted(comp))

    for v in sorted(nodes):
        if v not in index:
            visit(v)
    return out


def main():
    files, decl = scan()
    counts = uses(files, decl)
    folders = sorted({f["folder"] for f in files.values()})
    flow = defaultdict(int)
    pairs = defaultdict(set)  # (from folder, to folder) -> file pairs
    for (a, b), c in counts.items():
        fa, fb = files[a]["folder"], files[b]["folder"]
        flow[(fa, fb)] += c
        pairs[(fa, fb)].add((a, b))
    print(f"files: {len(files)}  folders: {', '.join(folders)}")
    print("\nuses between folders (row uses column):")
    w = max(len(x) for x in folders) + 1
    print(" " * w + "".join(f"{x[:6]:>7}" for x in folders))
    for a in folders:
        print(f"{a:<{w}}" + "".join(f"{flow.get((a, b), 0) or '.':>7}" for b in folders))
    edges = defaultdict(set)
    for (a, b) in flow:
        edges[a].add(b)
    cyc = [c for c in sccs(folders, edges) if len(c) > 1]
    print("\nfolder cycles (strongly connected groups):", cyc if cyc else "none")
    for c in cyc:
        print("  ", " ".join(f"{a}->{b}:{len(pairs[(a, b)])}" for a in c for b in c if (a, b) in pairs))

    layers = LAYERS
    if "--order" in sys.argv:
        layers = sys.argv[sys.argv.index("--order") + 1].split(",")
    order = [x for x in layers if x in folders] + [x for x in folders if x not in layers]
    rank = {x: i for i, x in enumerate(order)}
    up = sorted((a, b) for (a, b) in counts if rank[files[b]["folder"]] > rank[files[a]["folder"]])
    print(f"\nupward file pairs for {' < '.join(order)}: {len(up)}")
    by = defaultdict(int)
    for a, b in up:
        by[(files[a]["folder"], files[b]["folder"])] += 1
    for (fa, fb), c in sorted(by.items(), key=lambda kv: -kv[1]):
        print(f"   {fa} -> {fb}: {c}")

    # Smallest count over every ordering of the folders: the best ordering of each subset, built from
    # the bottom (a folder placed above a subset adds the pairs from the subset up to it).
    npairs = {k: len(v) for k, v in pairs.items()}
    idx = {x: i for i, x in enumerate(folders)}
    cost_up = [[0] * len(folders) for _ in folders]  # cost_up[a][b]: pairs from a up to b
    for (a, b), c in npairs.items():
        cost_up[idx[a]][idx[b]] = c
    best_of = {0: (0, ())}
    for mask in range(1, 1 << len(folders)):
        options = []
        for top in range(len(folders)):
            if mask >> top & 1:
                rest = mask & ~(1 << top)
                base, order_rest = best_of[rest]
                added = sum(cost_up[a][top] for a in range(len(folders)) if rest >> a & 1)
                options.append((base + added, order_rest + (folders[top],)))
        best_of[mask] = min(options)
    best, best_order = best_of[(1 << len(folders)) - 1]
    print(f"fewest upward file pairs over all orderings: {best} ({' < '.join(best_order)})")
    if "--pairs" in sys.argv:
        print(f"upward file pairs for {' < '.join(order)}:")
        for a, b in up:
            print(f"   {os.path.relpath(a, ROOT)} -> {os.path.relpath(b, ROOT)} ({counts[(a, b)]})")
        r = {x: i for i, x in enumerate(best_order)}
        print(f"upward file pairs for {' < '.join(best_order)}:")
        for a, b in sorted(counts):
            if r[files[b]["folder"]] > r[files[a]["folder"]]:
                print(f"   {os.path.relpath(a, ROOT)} -> {os.path.relpath(b, ROOT)} ({counts[(a, b)]})")


if __name__ == "__main__":
    main()
