#!/usr/bin/env python3
"""Side by side: the game against the bare MonoGame program (bench/Furnish.BareBench) on the same virtual screen.

Runs them alternately, round after round (the order flips every round, so a busy machine hurts both alike), and
prints each figure of each round with the ratio game / bare from that same round, then the median ratio.

  python3 bench/compare.py [--rounds 5] [--sprites 300,1000,2000,3000] [--chart docs/bench-cost.png]

Needs xvfb-run and the .NET SDK; builds both programs in Release first.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile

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
    a = ap.parse_args()
    counts = [int(c) for c in a.sprites.split(",")]

    if not a.no_build:
        for project in ("src/Furnish.Desktop", "bench/Furnish.BareBench"):
            subprocess.run(["dotnet", "build", os.path.join(ROOT, project), "-c", "Release", "-v", "q", "-nologo"], check=True, env=ENV)
    art = bake_folder()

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

    wanted = {"main window start": ["first_frame"], "--stage 12 start": ["first_frame"]}
    for n in counts:
        wanted[f"bench {n} sprites"] = ["cpu_p50", "work_p50", "frame_p50", "frame_p99", "bytes", "gc0", "memory"]
    print(f"Furnish against the bare MonoGame program, {a.rounds} alternating rounds (ratio = game / bare, same round)")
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
    """Frame cost (engine loop p50 and frame p50) against sprite count, drawn with ImageMagick's MVG."""
    series = [("cpu_p50", 0, "game: engine work (CPU)", "#c8553d"), ("cpu_p50", 1, "bare: update + draws (CPU)", "#3d8bc8"),
              ("frame_p50", 0, "game: whole frame", "#e8a090"), ("frame_p50", 1, "bare: whole frame", "#90b8e0")]
    points = {}
    for key, who, label, colour in series:
        points[label] = [(n, statistics.median(p[who] for p in rows[(f"bench {n} sprites", key)])) for n in counts if (f"bench {n} sprites", key) in rows]
    top = max(v for pts in points.values() for _, v in pts) * 1.1
    W, H, L, R, T, B = 900, 520, 80, 240, 50, 60
    x = lambda n: L + (n - counts[0]) / max(1, counts[-1] - counts[0]) * (W - L - R)
    y = lambda v: H - B - v / top * (H - T - B)
    font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
    mvg = [f"viewbox 0 0 {W} {H}", "fill white rectangle 0,0 {0},{1}".format(W, H), f"font '{font}'", "font-size 14",
           "stroke #888888 stroke-width 1", f"line {L},{H - B} {W - R},{H - B}", f"line {L},{T} {L},{H - B}"]
    step = 1 if top < 8 else 2 if top < 16 else 5
    for v in range(0, int(top) + 1, step):
        mvg += [f"stroke #e0e0e0 line {L},{y(v):.1f} {W - R},{y(v):.1f}", f"stroke none fill #444444 text {L - 30},{y(v) + 5:.1f} '{v}'"]
    for n in counts:
        mvg.append(f"stroke none fill #444444 text {x(n) - 15:.1f},{H - B + 20} '{n}'")
    mvg += [f"stroke none fill #222222 font-size 16 text {L},{T - 20} 'Frame cost against sprite count (median ms, 540x960, llvmpipe)'",
            f"font-size 14 text {(W - R + L) / 2 - 40:.0f},{H - 15} 'item sprites'", f"text 10,{T - 2} 'ms'"]
    for i, (key, who, label, colour) in enumerate(series):
        pts = points[label]
        mvg.append(f"fill none stroke {colour} stroke-width 3 polyline " + " ".join(f"{x(n):.1f},{y(v):.1f}" for n, v in pts))
        for n, v in pts:
            mvg.append(f"fill {colour} stroke none circle {x(n):.1f},{y(v):.1f} {x(n) + 4:.1f},{y(v):.1f}")
        ly = T + 20 + i * 26
        mvg += [f"stroke {colour} stroke-width 3 line {W - R + 20},{ly} {W - R + 50},{ly}", f"stroke none fill #222222 text {W - R + 58},{ly + 5} '{label}'"]
    with tempfile.NamedTemporaryFile("w", suffix=".mvg", delete=False) as f:
        f.write("\n".join(mvg))
    subprocess.run(["convert", f"mvg:{f.name}", path], check=True)
    os.unlink(f.name)
    print(f"chart written to {path}")


if __name__ == "__main__":
    main()
