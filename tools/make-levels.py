#!/usr/bin/env python3
"""Writes src/Critterbolt/content/levels.json, the level table.

A level runs for time + 100 s. Each level here asks for a pace, the seconds a player may
take for a pair, and gets pairs x pace + a grace for the deal and the first look. The curve,
as tools/balance.py measures it with the demo player (docs/balance.md):

  1-5    small boards, ten seconds a pair and more; the first sliding level (5) brings
         nothing else new.
  6-15   the pace tightens to 5 s: a player who takes 7 s a pair first loses at level 9.
  16-44  the long middle, at 5 s a pair while the boards fill with animals: a 5 s player
         loses now and then with a pair left (16-30, tight) or wins just (31-44).
  45-62  the pace tightens to 3 s: a 5 s player stops at about 45, a 3.5 s player at 56.
  past   the last row, for ever (its mode drawn each time): a 2.5 s player still wins.

No level asks for a pace more than 12 % quicker than the one before it. The 10 x 8 boards
keep to 24 animals: with more, most animals have a single pair and the board runs out of
moves (a reshuffle) more than once a level.
"""
import json
import pathlib

# Seconds on top of pairs x pace, for the deal, the first look and the last removal. The demo
# player at pace P makes its last pair at pairs x P + 1.5 s at most: with GRACE it always
# wins. With TIGHT it loses when the board never or seldom runs out of moves (a reshuffle
# deals afresh while the clock waits): on a sliding 10 x 8 board with 20 to 24 animals about
# one try in four.
GRACE = 2.0
TIGHT = 1.3

# (rows, cols, animals, mode, pace[, grace]) per level, in order.
# Modes 1-4 slide the tiles up, down, left, right after every pair; 0 and 5-7 keep them still.
LEVELS = [
    # Learning: small boards, still tiles, then the first sliding mode on a board already met.
    (4, 4, 3, 0, 12.25),
    (4, 4, 4, 0, 12.25),
    (5, 4, 5, 0, 11.0),
    (6, 4, 6, 0, 9.8),
    (6, 4, 6, 2, 9.8),
    # Getting faster.
    (6, 6, 7, 0, 8.8),
    (6, 6, 8, 1, 8.0),
    (8, 6, 9, 3, 7.1),
    (8, 6, 10, 4, 6.6),
    (8, 6, 11, 0, 6.2),
    (8, 6, 12, 5, 5.8),
    (8, 8, 12, 2, 5.5),
    (8, 8, 13, 6, 5.35),
    (8, 8, 14, 3, 5.2),
    (8, 8, 16, 7, 5.1),
    # The long middle at 5 s a pair, tight at first (below).
]


# Levels 16-30, tight, on sliding boards (down, left, right). On a still board the demo player
# would lose two tries in five, often five in a row: the still modes come with the full grace.
TIGHT_MODES = [3, 2, 4, 3, 2, 4, 3, 2, 4, 3, 2, 4, 3, 2, 4]
TIGHT_ANIMALS = [20, 20, 21, 21, 22, 22, 22, 23, 23, 23, 24, 24, 24, 24, 24]
LEVELS += [(10, 8, a, m, 5.0, TIGHT) for a, m in zip(TIGHT_ANIMALS, TIGHT_MODES)]
# Then at 5 s a pair with the full grace up to level 44, the modes in turn.
MIDDLE_MODES = [6, 1, 0, 3, 6, 2, 0, 4, 1, 6, 7, 0, 2, 6]
LEVELS += [(10, 8, 24, m, 5.0) for m in MIDDLE_MODES]

# After the long middle: 10 x 8, 24 animals, the pace down by this share a level to the end.
TIGHTEN = 0.03
LAST_PACE = 3.0
TIGHTENING_MODES = [2, 7, 3, 0, 1, 5, 4, 6, 2, 3]


def tightening():
    pace = LEVELS[-1][4] + GRACE / 40
    i = 0
    while pace > LAST_PACE:
        pace = max(LAST_PACE, pace * (1 - TIGHTEN))
        yield (10, 8, 24, TIGHTENING_MODES[i % len(TIGHTENING_MODES)], round(pace, 3), 0.0)
        i += 1


def full_time(rows, cols, pace, grace):
    return round(rows * cols // 2 * pace + grace, 1)


def main():
    rows = [(r, c, a, m, p, g[0] if g else GRACE) for r, c, a, m, p, *g in LEVELS] + list(tightening())
    assert len(rows) > 44
    levels = [{"row": r, "col": c, "maxItem": a, "time": round(full_time(r, c, p, g) - 100, 1), "swapModeLv": m}
              for r, c, a, m, p, g in rows]
    for lv in levels:
        if lv["time"] == int(lv["time"]):
            lv["time"] = int(lv["time"])
    out = pathlib.Path(__file__).resolve().parent.parent / "src" / "Critterbolt" / "content" / "levels.json"
    lines = ['{', '  "levels": [']
    for i, lv in enumerate(levels):
        sep = "," if i + 1 < len(levels) else ""
        lines.append("    " + json.dumps(lv) + sep)
    lines += ['  ]', '}', '']
    out.write_text("\n".join(lines))
    print(f"wrote {len(levels)} levels to {out}")


if __name__ == "__main__":
    main()
