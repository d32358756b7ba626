#!/usr/bin/env python3
"""Sweeps the headless balance tool over paces and seeds and sums up the curve.

    tools/balance.py [--paces 2.5,3.5,5,7] [--seeds 1-5] [--ends 200] [--jobs 4]
                     [--timeout 120] [--markdown FILE] [--check] [--game PATH]

Builds the game (Release, into out/balance/) unless --game names a built critterbolt, then
runs `critterbolt --autoplay --headless --levels ENDS --pace P --seed S` for every pace and
seed, at most JOBS at a time, each cut after TIMEOUT seconds. Every run has a log folder of
its own, so the player's log is left alone.

Prints, per pace and seed: the first level lost, the highest level won, the most tries on
one level before level 45 (a try is one level end; "+" when the run ended still on it), and
per board size the reshuffles per level end and per won level. --markdown writes all that
as a document (docs/balance.md) with a row per level, 1 to 100: the board, the clock, the
seconds it allows a pair and, for each pace over the seeds, the time left at the wins and
the tries lost. --check exits with 1 unless the curve holds the goals written in CHECKS.
"""
import argparse
import concurrent.futures
import json
import os
import pathlib
import re
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parent.parent
LINE = re.compile(
    r"level\s+(\d+)\s+board\s+(\d+)x(\d+)\s+(\d+) animals\s+mode (\d)\s+(win|lost)\s+"
    r"time left\s+([\d.]+) s of\s+([\d.]+)\s+pairs\s+(\d+)\s+reshuffles (\d+)")

# Up to this level a player must not be stuck long (tries are counted before it).
STUCK_BEFORE = 45
# Levels the tables and the all-won check look at.
LAST_LEVEL = 100

# pace: (first loss at least, first loss at most or None for "may never lose", most tries
# on one level before STUCK_BEFORE or None for "not checked"). A first loss of None means
# the run must win every level up to LAST_LEVEL.
CHECKS = {
    7.0: (6, 12, None),
    5.0: (15, 30, 5),
    3.5: (40, 100, None),
    2.5: (None, None, None),
}
# Reshuffles a level on the largest boards, on average, at most.
MOST_RESHUFFLES = 1.5


def parse_list(text):
    out = []
    for part in text.split(","):
        if "-" in part:
            a, b = part.split("-")
            out.extend(range(int(a), int(b) + 1))
        else:
            out.append(float(part) if "." in part else int(part))
    return out


def build():
    out = ROOT / "out" / "balance"
    subprocess.run(["dotnet", "build", "-c", "Release", "--nologo", "-v", "q",
                    str(ROOT / "src" / "Critterbolt.Desktop" / "Critterbolt.Desktop.csproj"),
                    "-o", str(out)], check=True, stdout=subprocess.DEVNULL)
    return out / "critterbolt"


def run(game, pace, seed, ends, timeout):
    """The level ends of one run, in order, as dicts; and whether it finished."""
    with tempfile.TemporaryDirectory(prefix="balance-") as state:
        env = dict(os.environ, XDG_STATE_HOME=state)
        cmd = [str(game), "--autoplay", "--headless", "--levels", str(ends),
               "--pace", f"{pace:g}", "--seed", str(seed)]
        try:
            done = subprocess.run(cmd, env=env, capture_output=True, text=True, timeout=timeout)
            text, finished = done.stdout, done.returncode == 0
        except subprocess.TimeoutExpired as e:
            text = e.stdout.decode() if isinstance(e.stdout, bytes) else (e.stdout or "")
            finished = False
    ends_seen = []
    for m in LINE.finditer(text):
        lv, rows, cols, animals, mode, result, left, full, pairs, resh = m.groups()
        ends_seen.append({"level": int(lv), "board": f"{rows}x{cols}", "cells": int(rows) * int(cols),
                          "animals": int(animals), "mode": int(mode), "won": result == "win",
                          "left": float(left), "time": float(full), "pairs": int(pairs),
                          "reshuffles": int(resh)})
    return ends_seen, finished


def summarise(ends):
    """First loss, highest win, tries per level (with whether the run ended on it)."""
    first_loss = next((e["level"] for e in ends if not e["won"]), None)
    won = [e["level"] for e in ends if e["won"]]
    tries = {}
    for e in ends:
        tries[e["level"]] = tries.get(e["level"], 0) + 1
    last = ends[-1] if ends else None
    open_level = last["level"] if last and not last["won"] else None
    return first_loss, max(won, default=0), tries, open_level


def most_tries(tries, open_level, before):
    best = (0, None, False)
    for lv, n in tries.items():
        if lv < before and n > best[0]:
            best = (n, lv, lv == open_level)
    return best


def check(results, reshuffles):
    problems = []
    for pace, (low, high, stuck) in CHECKS.items():
        for seed, (ends, _) in results.get(pace, {}).items():
            first, top, tries, open_level = summarise(ends)
            where = f"{pace:g} s a pair, seed {seed}"
            if low is None:
                if first is not None and first <= LAST_LEVEL:
                    problems.append(f"{where}: lost level {first}, must win every level to {LAST_LEVEL}")
                elif top < LAST_LEVEL:
                    problems.append(f"{where}: reached only level {top}, run longer")
                continue
            if first is None or first > high:
                problems.append(f"{where}: first loss {first}, must come by level {high}")
            elif first < low:
                problems.append(f"{where}: first loss {first}, must not come before level {low}")
            if stuck is not None:
                n, lv, still = most_tries(tries, open_level, STUCK_BEFORE)
                if n > stuck or still:
                    problems.append(f"{where}: {n}{'+' if still else ''} tries on level {lv}, at most {stuck} before level {STUCK_BEFORE}")
                if top < STUCK_BEFORE - 1 and not still:
                    problems.append(f"{where}: reached only level {top}, run longer")
    if reshuffles:
        largest = max(reshuffles)
        per_level = reshuffles[largest]["wins_reshuffles"] / max(1, reshuffles[largest]["wins"])
        if per_level > MOST_RESHUFFLES:
            problems.append(f"{reshuffles[largest]['board']}: {per_level:.2f} reshuffles a won level, at most {MOST_RESHUFFLES}")
    return problems


def reshuffle_table(results):
    by_size = {}
    for runs in results.values():
        for ends, _ in runs.values():
            for e in ends:
                s = by_size.setdefault(e["cells"], {"board": e["board"], "ends": 0, "reshuffles": 0,
                                                    "wins": 0, "wins_reshuffles": 0})
                s["ends"] += 1
                s["reshuffles"] += e["reshuffles"]
                if e["won"]:
                    s["wins"] += 1
                    s["wins_reshuffles"] += e["reshuffles"]
    return by_size


def level_rows(results, pace):
    """Per level up to LAST_LEVEL: (board, animals, mode text, time, cell text)."""
    runs = results[pace]
    rows = []
    for lv in range(1, LAST_LEVEL + 1):
        seen = [e for ends, _ in runs.values() for e in ends if e["level"] == lv]
        if not seen:
            rows.append((lv, None, "not reached"))
            continue
        wins = [e["left"] for e in seen if e["won"]]
        lost = len(seen) - len(wins)
        reached = len({seed for seed, (ends, _) in runs.items() if any(e["level"] == lv for e in ends)})
        parts = []
        if wins:
            lo, hi = min(wins), max(wins)
            parts.append(f"{lo:.1f} s" if hi - lo < 0.05 else f"{lo:.1f}–{hi:.1f} s")
        if lost:
            parts.append(f"{lost} lost")
        if not wins:
            parts.append("never won")
        if reached < len(runs):
            parts.append(f"{reached} of {len(runs)} seeds")
        rows.append((lv, seen[0], ", ".join(parts)))
    return rows


def table_times():
    """Each row's full time (time + 100) from the level table: the report rounds it."""
    rows = json.loads((ROOT / "src" / "Critterbolt" / "content" / "levels.json").read_text())["levels"]
    return [r["time"] + 100 for r in rows]


def markdown(results, paces, seeds, ends, by_size, problems):
    times = table_times()
    out = ["# The difficulty curve, measured", "",
           "Made by `tools/balance.py --markdown docs/balance.md` (see [tools.md](tools.md)): the demo player "
           f"of `--autoplay --headless` at {', '.join(f'{p:g}' for p in paces)} s a pair, seeds "
           f"{seeds[0]}–{seeds[-1]}, {ends} level ends a run, on the table that `tools/make-levels.py` writes. "
           "A lost level is played again until it is won; levels past the table are its last row, with "
           "the mode drawn each time.", "",
           "## Where each pace stops", "",
           "| pace | seed | first loss | highest level won | most tries on one level before 45 |",
           "|---|---|---|---|---|"]
    for p in paces:
        for s, (ends_seen, _) in results[p].items():
            first, top, tries, open_level = summarise(ends_seen)
            n, lv, still = most_tries(tries, open_level, STUCK_BEFORE)
            worst = f"{n}{'+' if still else ''} (level {lv})" if lv else "-"
            out.append(f"| {p:g} s | {s} | {first if first else 'none'} | {top} | {worst} |")
    out += ["", "The goals it is held to (`--check`): " +
            ("all met." if not problems else "not met: " + "; ".join(problems)), ""]
    for p, (low, high, stuck) in CHECKS.items():
        if low is None:
            out.append(f"- {p:g} s a pair wins every level to {LAST_LEVEL};")
        else:
            extra = f", never more than {stuck} tries on a level before {STUCK_BEFORE}" if stuck else ""
            out.append(f"- {p:g} s a pair first loses in levels {low}–{high}{extra};")
    out += [f"- on the largest board at most {MOST_RESHUFFLES:g} reshuffles a won level.", "",
            "## Reshuffles by board", "",
            "| board | level ends | reshuffles an end | levels won | reshuffles a won level |", "|---|---|---|---|---|"]
    for cells in sorted(by_size):
        b = by_size[cells]
        out.append(f"| {b['board'].replace('x', ' × ')} | {b['ends']} | {b['reshuffles'] / b['ends']:.2f} | {b['wins']} | "
                   f"{(b['wins_reshuffles'] / b['wins']) if b['wins'] else 0:.2f} |")
    out += ["", "## Level by level", "",
            "Time is the level's whole clock (time + 100); s a pair is that clock over the pairs. A pace's cell: "
            "the time left at the wins, over the seeds, and how many tries were lost.", ""]
    head = "| level | board | animals | mode | time | s a pair | " + " | ".join(f"{p:g} s a pair" for p in paces) + " |"
    out += [head, "|" + "---|" * (6 + len(paces))]
    per_pace = {p: level_rows(results, p) for p in paces}
    for i in range(LAST_LEVEL):
        lv = i + 1
        first = next((per_pace[p][i][1] for p in paces if per_pace[p][i][1]), None)
        if first is None:
            continue
        modes = sorted({e["mode"] for p in paces for ends_seen, _ in results[p].values() for e in ends_seen if e["level"] == lv})
        mode = str(modes[0]) if len(modes) == 1 else "drawn"
        cells = " | ".join(per_pace[p][i][2] for p in paces)
        full = times[min(lv, len(times)) - 1]
        out.append(f"| {lv} | {first['board'].replace('x', ' × ')} | {first['animals']} | {mode} | "
                   f"{full:g} s | {full / (first['cells'] / 2):.2f} | {cells} |")
    return "\n".join(out) + "\n"


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--paces", default="2.5,3.5,5,7", help="seconds a pair, comma-separated")
    ap.add_argument("--seeds", default="1-5", help="seeds: a range 1-5 or a list 1,4,9")
    ap.add_argument("--ends", type=int, default=200, help="level ends a run (wins and losses)")
    ap.add_argument("--jobs", type=int, default=4, help="runs at a time")
    ap.add_argument("--timeout", type=float, default=120, help="seconds a run may take")
    ap.add_argument("--markdown", help="write the summaries and the per-level table here")
    ap.add_argument("--check", action="store_true", help="exit 1 unless the goals hold")
    ap.add_argument("--game", help="a built critterbolt to run instead of building one")
    args = ap.parse_args()

    paces = [float(p) for p in args.paces.split(",")]
    seeds = parse_list(args.seeds)
    game = pathlib.Path(args.game) if args.game else build()

    results = {p: {} for p in paces}
    with concurrent.futures.ThreadPoolExecutor(max_workers=max(1, args.jobs)) as pool:
        jobs = {pool.submit(run, game, p, s, args.ends, args.timeout): (p, s) for p in paces for s in seeds}
        for job in concurrent.futures.as_completed(jobs):
            p, s = jobs[job]
            results[p][s] = job.result()
    for p in paces:
        results[p] = dict(sorted(results[p].items()))

    print(f"{'pace':>5} {'seed':>4} {'first loss':>10} {'top win':>7} {'most tries before ' + str(STUCK_BEFORE):>22}  ends")
    for p in paces:
        for s, (ends, finished) in results[p].items():
            first, top, tries, open_level = summarise(ends)
            n, lv, still = most_tries(tries, open_level, STUCK_BEFORE)
            worst = f"{n}{'+' if still else ''} (level {lv})" if lv else "-"
            note = "" if finished else "  (cut short)"
            print(f"{p:>5g} {s:>4} {first if first else 'none':>10} {top:>7} {worst:>22}  {len(ends)}{note}")
    print()
    by_size = reshuffle_table(results)
    print("board  level ends  reshuffles an end  won  reshuffles a win")
    for cells in sorted(by_size):
        b = by_size[cells]
        print(f"{b['board']:>5}  {b['ends']:>10}  {b['reshuffles'] / b['ends']:>17.2f}  {b['wins']:>3}  "
              f"{(b['wins_reshuffles'] / b['wins']) if b['wins'] else 0:>16.2f}")

    problems = check(results, by_size)
    if args.markdown:
        pathlib.Path(args.markdown).write_text(markdown(results, paces, seeds, args.ends, by_size, problems))
        print(f"\nwrote {args.markdown}")
    if args.check:
        print()
        for line in problems:
            print("not met: " + line)
        print("all goals met" if not problems else f"{len(problems)} goals not met")
        return 1 if problems else 0
    return 0


if __name__ == "__main__":
    sys.exit(main())
