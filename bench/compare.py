#!/usr/bin/env python3
"""Side by side: the game against the bare MonoGame program (bench/Furnish.BareBench) on the same virtual screen.

Runs them alternately, round after round (the order flips every round, so a busy machine hurts both alike), and
prints each figure of each round with the ratio game / bare from that same round, then the median ratio.

  python3 bench/compare.py [--rounds 5] [--sprites 300,1000,2000,3000] [--chart docs/bench-cost.png] [--only-start]

Needs xvfb-run and the .NET SDK; builds both programs in Release first.
"""
import argparse, json, os, re, shutil, statistics, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src/Furnish.Desktop/bin/Release/net10.0/Furnish.dll")
BARE = os.path.join(ROOT, "bench/Furnish.BareBench/bin/Release/net10.0/Furnish.BareBench.dll")
CONTENT = os.path.join(ROOT, "src/Furnish.Desktop/bin/Release/net10.0/content")
# A screen the size of the window, so the game (which fits its window to the screen) and the bare program both open 540x960.
XVFB = ["xvfb-run", "-a", "-s", "-screen 0 540x960x24"]
# A cache of its own, so other builds on the machine neither remove nor replace the bake measured here.
CACHE = os.path.join(tempfile.gettempdir(), "furnish-compare-cache")
ENV = dict(os.environ, ALSOFT_DRIVERS="null", DOTNET_CLI_TELEMETRY_OPTOUT="1", XDG_CACHE_HOME=CACHE)

PATTERNS = {
    "first_frame": r"[Ff]irst frame(?: drawn)?:? (\d+) ms",
    "first_jit": r"[Ff]irst frame.*JIT on the main thread (\d+) ms",
    "frame_p50": r"frame time ms: p50 ([\d.]+)",
    "frame_p99": r"frame time ms: p50 [\d.]+\s+p95 [\d.]+\s+p99 ([\d.]+)",
    "work_p50": r"engine loop ms \([^)]*\): p50 ([\d.]+)",
    "work_p99": r"engine loop ms \([^)]*\): p50 [\d.]+\s+p95 [\d.]+\s+p99 ([\d.]+)",
    "cpu_p50": r"engine loop CPU ms \(main thread\): p50 ([\d.]+)",
    "cpu_p99": r"engine loop CPU ms \(main thread\): p50 [\d.]+\s+p95 [\d.]+\s+p99 ([\d.]+)",
    "bytes": r"allocated bytes per frame[^:]*: mean ([\d.]+)",
    "gc0": r"GC collections while measuring: gen0 (\d+)",
    "memory": r"peak memory: ([\d.]+) MB",
}


def run(cmd):
    out = subprocess.run(XVFB + ["dotnet"] + cmd, env=ENV, capture_output=True, text=True, timeout=600)
    if out.returncode != 0:
        sys.exit(f"failed ({out.returncode}): {' '.join(cmd)}\n{out.stdout[-2000:]}\n{out.stderr[-2000:]}")
    return out.stdout + out.stderr


def figures(text):
    found = {}
    for key, pattern in PATTERNS.items():
        m = re.search(pattern, text)
        if m:
            found[key] = float(m.group(1))
    return found


def game(*args):
    data = tempfile.mkdtemp(prefix="furnish-compare-")
    try:
        return figures(run([GAME, "--data-dir", data, *args]))
    finally:
        shutil.rmtree(data, ignore_errors=True)


def bare(art, *args):
    return figures(run([BARE, "--content", CONTENT, "--art", art, *args]))


def bake_folder():
    data = tempfile.mkdtemp(prefix="furnish-compare-")
    try:
        text = run([GAME, "--data-dir", data, "--frames", "2"])
    finally:
        shutil.rmtree(data, ignore_errors=True)
    m = re.search(r"Pictures: .* \((/[^)]+)\)", text)
    if not m:
        sys.exit("the game did not say where its baked pictures are")
    return m.group(1)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=5)
    ap.add_argument("--sprites", default="300,3000")
    ap.add_argument("--chart", help="write a PNG chart of frame cost against sprite count")
    ap.add_argument("--no-build", action="store_true")
    ap.add_argument("--only-start", action="store_true", help="run the two start cases only, no sprite benches")
    ap.add_argument("--save", help="write the raw figures of every round to this JSON file")
    ap.add_argument("--from-saved", help="print and chart a saved run instead of running")
    a = ap.parse_args()
    counts = [] if a.only_start else [int(c) for c in a.sprites.split(",")]

    if a.from_saved:
        with open(a.from_saved) as f:
            rows = {tuple(k.split("|")): [tuple(p) for p in v] for k, v in json.load(f).items()}
        report(a, counts, rows)
        return
    if not a.no_build:
        for project in ("src/Furnish.Desktop", "bench/Furnish.BareBench"):
            subprocess.run(["dotnet", "build", os.path.join(ROOT, project), "-c", "Release", "-v", "q", "-nologo"], check=True, env=ENV)
    art = bake_folder()
    # One unmeasured start of each kind for both programs: each then runs with its multi-core JIT profile recorded
    # (a new build's first start records it), so no round pays for the build having changed.
    game("--stage", "12", "--frames", "1")
    bare(art, "--frames", "1")

    # rows[(case, figure)] = list of (game, bare) per round
    rows = {}
    def add(case, g, b):
        for key in g.keys() & b.keys():
            rows.setdefault((case, key), []).append((g[key], b[key]))

    for r in range(a.rounds):
        game_first = r % 2 == 0
        cases = [("main window start", lambda: game("--frames", "1"), lambda: bare(art, "--frames", "1")),
                 ("--stage 12 start", lambda: game("--stage", "12", "--frames", "1"), lambda: bare(art, "--frames", "1"))]
        for n in counts:
            cases.append((f"bench {n} sprites", lambda n=n: game("--bench", "--sprites", str(n)), lambda n=n: bare(art, "--sprites", str(n))))
        for case, g, b in cases:
            if game_first:
                gv = g(); bv = b()
            else:
                bv = b(); gv = g()
            add(case, gv, bv)
        print(f"round {r + 1}/{a.rounds} done", file=sys.stderr)

    if a.save:
        with open(a.save, "w") as f:
            json.dump({"|".join(k): v for k, v in rows.items()}, f)
    report(a, counts, rows)


def report(a, counts, rows):
    wanted = {"main window start": ["first_frame", "first_jit"], "--stage 12 start": ["first_frame", "first_jit"]}
    for n in counts:
        wanted[f"bench {n} sprites"] = ["cpu_p50", "work_p50", "frame_p50", "frame_p99", "bytes", "gc0", "memory"]
    rounds = max(len(v) for v in rows.values())
    print(f"Furnish against the bare MonoGame program, {rounds} alternating rounds (ratio = game / bare, same round)")
    print(f"{'case':<22} {'figure':<11} {'median ratio':>12}   per round: game / bare = ratio")
    for case, keys in wanted.items():
        for key in keys:
            pairs = rows.get((case, key), [])
            if not pairs:
                continue
            ratios = [g / b for g, b in pairs if b > 0]
            med = f"{statistics.median(ratios):.2f}x" if ratios else "-"
            each = "  ".join(f"{g:g}/{b:g}" + (f"={g / b:.2f}" if b > 0 else "") for g, b in pairs)
            print(f"{case:<22} {key:<11} {med:>12}   {each}")

    if a.chart:
        chart(a.chart, counts, rows)


def chart(path, counts, rows):
    """Two panels drawn with ImageMagick's MVG: the loop's main-thread CPU time, and the whole frame, against sprite count."""
    panels = [("engine work per frame (main-thread CPU, p50)", "cpu_p50"), ("whole frame, present included (p50)", "frame_p50")]
    who = [(0, "game", "#c8553d"), (1, "bare MonoGame", "#3d8bc8")]
    font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
    W, H = 1100, 470
    mvg = [f"viewbox 0 0 {W} {H}", f"fill white rectangle 0,0 {W},{H}", f"font '{font}'",
           "fill #222222 stroke none font-size 17 text 30,30 'Frame cost against sprite count (medians of the rounds; 540x960, Mesa llvmpipe)'"]
    for k, (title, key) in enumerate(panels):
        L, R, T, B = 70 + k * 540, 70 + k * 540 + 440, 80, H - 70
        series = {name: [(n, statistics.median(p[i] for p in rows[(f"bench {n} sprites", key)])) for n in counts if (f"bench {n} sprites", key) in rows]
                  for i, name, _ in who}
        top = max(v for pts in series.values() for _, v in pts) * 1.15
        step = next(s for s in (0.5, 1, 2, 5, 10, 20, 50) if top / s <= 8)
        x = lambda n: L + (n - counts[0]) / max(1, counts[-1] - counts[0]) * (R - L)
        y = lambda v: B - v / top * (B - T)
        mvg.append(f"fill #222222 stroke none font-size 15 text {L},{T - 20} '{title}'")
        v = 0.0
        while v <= top:
            mvg += [f"stroke #e4e4e4 stroke-width 1 line {L},{y(v):.1f} {R},{y(v):.1f}",
                    f"stroke none fill #555555 font-size 12 text {L - 38},{y(v) + 4:.1f} '{v:g} ms'"]
            v += step
        mvg += [f"stroke #888888 stroke-width 1 line {L},{B} {R},{B}", f"line {L},{T} {L},{B}"]
        for n in counts:
            mvg.append(f"stroke none fill #555555 font-size 12 text {x(n) - 14:.1f},{B + 18} '{n}'")
        mvg.append(f"stroke none fill #555555 font-size 13 text {(L + R) / 2 - 40:.0f},{B + 40} 'item sprites'")
        for j, (i, name, colour) in enumerate(who):
            pts = series[name]
            for (n0, v0), (n1, v1) in zip(pts, pts[1:]):
                mvg.append(f"stroke {colour} stroke-width 3 line {x(n0):.1f},{y(v0):.1f} {x(n1):.1f},{y(v1):.1f}")
            for n, v in pts:
                mvg.append(f"stroke none fill {colour} circle {x(n):.1f},{y(v):.1f} {x(n) + 4:.1f},{y(v):.1f}")
            ly = T + 10 + j * 22
            mvg += [f"stroke {colour} stroke-width 3 line {L + 20},{ly} {L + 50},{ly}", f"stroke none fill #222222 font-size 13 text {L + 58},{ly + 5} '{name}'"]
    with tempfile.NamedTemporaryFile("w", suffix=".mvg", delete=False) as f:
        f.write("\n".join(mvg))
    subprocess.run(["convert", f"mvg:{f.name}", path], check=True)
    os.unlink(f.name)
    print(f"chart written to {path}")


if __name__ == "__main__":
    main()
