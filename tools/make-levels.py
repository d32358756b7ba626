#!/usr/bin/env python3
"""Writes src/Critterbolt/content/levels.json, the level table.

The curve: small boards with few animals first, then bigger boards and more animals, with
every sliding mode in the mix after the first three levels. A level runs for time + 100 s;
time is set from the number of pairs so a steady player (a pair every 2.5 s) finishes with
room to spare, the room shrinking as the levels go on.
"""
import json
import pathlib

# (rows, cols, animals) per level, in order.
BOARDS = [
    (4, 4, 3), (4, 4, 4), (4, 6, 5),
    (6, 4, 6), (6, 6, 6), (6, 6, 8), (6, 6, 9), (8, 6, 10),
    (8, 6, 12), (8, 6, 12), (8, 6, 14), (8, 8, 12), (8, 8, 14),
    (8, 8, 16), (8, 8, 16), (10, 6, 15), (10, 6, 18), (8, 8, 18),
    (10, 8, 16), (10, 8, 18), (10, 8, 20), (10, 8, 20), (10, 8, 22),
    (10, 8, 22), (10, 8, 24), (10, 8, 24), (10, 8, 25), (10, 8, 26),
    (10, 8, 26), (10, 8, 27), (10, 8, 28), (10, 8, 28), (10, 8, 29),
    (10, 8, 30), (10, 8, 30), (10, 8, 31), (10, 8, 32), (10, 8, 32),
    (10, 8, 33), (10, 8, 34), (10, 8, 34), (10, 8, 35), (10, 8, 35),
    (10, 8, 36), (10, 8, 36),
]

# Sliding modes after the first three still levels: up, down, left, right, none and the
# three that keep the board still, in a loop.
MODES = [1, 2, 3, 4, 0, 5, 6, 7, 3, 1, 4, 2]


def mode_for(level_index):
    if level_index < 3:
        return 0
    return MODES[(level_index - 3) % len(MODES)]


def time_for(level_index, rows, cols, animals):
    pairs = rows * cols // 2
    progress = level_index / (len(BOARDS) - 1)
    slack = 2.0 - 0.55 * progress          # from twice the steady pace down to 1.45 times
    seconds = pairs * 2.5 * slack + 15 + animals * 0.5
    return max(0, int(round(seconds / 5.0)) * 5 - 100)


def main():
    levels = []
    for i, (rows, cols, animals) in enumerate(BOARDS):
        levels.append({
            "row": rows,
            "col": cols,
            "maxItem": animals,
            "time": time_for(i, rows, cols, animals),
            "swapModeLv": mode_for(i),
        })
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
