#!/usr/bin/env python3
"""Writes the skeletal animations of the game into src/Critterbolt/content/animations/*.json.

The pieces are many (rings of sparks, showers of confetti), so they are laid out here by
angle and delay rather than by hand. Run from anywhere: python3 tools/make-animations.py
The pictures are made by tools/make-effects.sh; the format is described in
src/Critterbolt/content/animations/README.md.
"""
import json
import math
import os
import random

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
OUT = os.path.join(ROOT, "src", "Critterbolt", "content", "animations")


class Skeleton:
    def __init__(self):
        self.images, self.bones, self.slots, self.animations = {}, [{"name": "root"}], [], {}

    def image(self, name, path, w, h, pivot=None):
        self.images[name] = {"path": path, "width": w, "height": h}
        if pivot:
            self.images[name]["pivot"] = pivot

    def bone(self, name, parent="root", x=0, y=0, rotation=0, scale=None):
        b = {"name": name, "parent": parent}
        if x: b["x"] = r(x)
        if y: b["y"] = r(y)
        if rotation: b["rotation"] = r(rotation)
        if scale: b["scale"] = [r(scale[0]), r(scale[1])]
        self.bones.append(b)
        return name

    def slot(self, name, bone, image, color="#FFFFFF", alpha=0):
        # Every slot starts hidden: an animation shows only the pieces it moves.
        self.slots.append({"name": name, "bone": bone, "image": image, "color": color, "alpha": alpha})
        return name

    def animation(self, name):
        a = Animation()
        self.animations[name] = a
        return a

    def write(self, file):
        doc = {"images": self.images, "bones": self.bones, "slots": self.slots,
               "animations": {n: a.doc() for n, a in self.animations.items()}}
        with open(os.path.join(OUT, file), "w") as f:
            json.dump(doc, f, indent=1)
            f.write("\n")


class Animation:
    def __init__(self):
        self.bones, self.slots = {}, {}

    def _keys(self, table, target, timeline, keys):
        out = []
        for k in sorted(keys, key=lambda k: k[0]):
            t, v = k[0], k[1]
            key = {"time": r(t), "value": [r(x) for x in v] if isinstance(v, (list, tuple)) else (r(v) if isinstance(v, (int, float)) else v)}
            if len(k) > 2 and k[2] != "linear":
                key["curve"] = k[2]
            out.append(key)
        table.setdefault(target, {})[timeline] = out

    def rotate(self, bone, *keys): self._keys(self.bones, bone, "rotate", keys)
    def translate(self, bone, *keys): self._keys(self.bones, bone, "translate", keys)
    def scale(self, bone, *keys): self._keys(self.bones, bone, "scale", keys)
    def alpha(self, slot, *keys): self._keys(self.slots, slot, "alpha", keys)
    def color(self, slot, *keys): self._keys(self.slots, slot, "color", keys)

    def doc(self):
        d = {}
        if self.bones: d["bones"] = self.bones
        if self.slots: d["slots"] = self.slots
        return d


def r(x):
    return round(float(x), 3)


def s(k):
    return [k, k]


def burst():
    """The three removal bursts; each is over within a second and ends fully faded."""
    sk = Skeleton()
    sk.image("glow", "ui/spark.png", 200, 200)
    sk.image("streakGold", "effects/streak-gold.png", 130, 34, [0.85, 0.5])
    sk.image("streakBlue", "effects/streak-blue.png", 130, 34, [0.85, 0.5])
    sk.image("ring", "effects/ring.png", 190, 190)
    sk.image("star", "effects/star.png", 130, 130)
    sk.image("twinkle", "effects/twinkle.png", 52, 52)
    sk.image("coin", "ui/coin.png", 58, 58)
    sk.image("feather", "effects/feather.png", 38, 100)
    sk.image("leaf", "effects/leaf.png", 50, 75)
    sk.image("puff", "effects/puff.png", 130, 130)
    rnd = random.Random(11)

    # 0: a ring of sparks bursting outward, electric like the bolt that made it.
    a = sk.animation("sparkRing")
    sk.bone("flash")
    sk.slot("ringWave", "flash", "ring", "#5FD8FF")
    sk.slot("flash", "flash", "glow", "#FFE680")
    a.scale("flash", (0, s(0.3), "quickOut"), (0.14, s(1.7), "easeOut"), (0.5, s(2.2)))
    a.alpha("flash", (0, 1), (0.12, 1, "easeIn"), (0.45, 0))
    sk.bone("core")
    sk.slot("core", "core", "glow", "#FFFFFF")
    a.scale("core", (0, s(0.2), "quickOut"), (0.1, s(0.9), "easeIn"), (0.3, s(0.3)))
    a.alpha("core", (0, 1), (0.12, 1, "easeIn"), (0.3, 0))
    sk.bone("wave")
    sk.slot("wave", "wave", "ring", "#FFC23A")
    a.scale("wave", (0, s(0.2), "easeOut"), (0.5, s(2.4)))
    a.alpha("wave", (0, 1), (0.2, 0.9, "easeIn"), (0.5, 0))
    a.alpha("ringWave", (0, 0.8), (0.3, 0, "easeIn"))
    for i in range(12):
        angle = i * 30 + rnd.uniform(-8, 8)
        d = sk.bone(f"sparkDir{i}", rotation=angle)
        b = sk.bone(f"spark{i}", d)
        sl = sk.slot(f"spark{i}", b, "streakBlue" if i % 3 == 2 else "streakGold")
        reach = rnd.uniform(190, 240) * (1.0 if i % 2 == 0 else 0.8)
        a.translate(b, (0, [30, 0], "easeOut"), (0.5, [reach, 0]))
        a.scale(b, (0, [1.4, 1.2], "easeIn"), (0.6, [0.35, 0.5]))
        a.alpha(sl, (0, 1), (0.3, 1, "easeIn"), (0.6, 0))
    for i in range(6):
        angle = math.radians(i * 60 + 30)
        dist = rnd.uniform(110, 150)
        b = sk.bone(f"sparkTwinkle{i}", x=math.cos(angle) * dist, y=math.sin(angle) * dist)
        sl = sk.slot(f"sparkTwinkle{i}", b, "twinkle", "#FFF3A0")
        t0 = 0.12 + 0.05 * i
        a.scale(b, (t0, s(0), "backOut"), (t0 + 0.15, s(1.1), "easeIn"), (t0 + 0.35, s(0)))
        a.rotate(b, (t0, 0), (t0 + 0.35, 90))
        a.alpha(sl, (0, 0, "stepped"), (t0, 1), (t0 + 0.3, 1), (t0 + 0.35, 0))

    # 1: a star that spins up, pops, and scatters coins.
    a = sk.animation("starCoins")
    sk.bone("starGlow")
    sk.slot("starGlow", "starGlow", "glow", "#FFD24A")
    a.scale("starGlow", (0, s(0.4), "easeOut"), (0.4, s(1.7), "easeOut"), (0.6, s(2.2)))
    a.alpha("starGlow", (0, 0), (0.1, 0.9), (0.4, 0.8, "easeIn"), (0.6, 0))
    sk.bone("star")
    sk.slot("star", "star", "star")
    a.scale("star", (0, s(0), "backOut"), (0.22, s(1.15), "easeInOut"), (0.34, s(0.9), "easeOut"), (0.46, s(1.7)))
    a.rotate("star", (0, -160, "easeOut"), (0.34, 20, "easeIn"), (0.46, 40))
    a.alpha("star", (0, 1), (0.36, 1, "easeIn"), (0.46, 0))
    sk.bone("popRing")
    sk.slot("popRing", "popRing", "ring", "#FFF0A0")
    a.scale("popRing", (0.34, s(0.4), "easeOut"), (0.7, s(2.0)))
    a.alpha("popRing", (0, 0, "stepped"), (0.34, 1, "easeIn"), (0.7, 0))
    for i in range(7):
        angle = math.radians(90 + (i - 3) * 32 + rnd.uniform(-6, 6))
        dist = rnd.uniform(130, 175)
        x, y = math.cos(angle) * dist, math.sin(angle) * dist
        b = sk.bone(f"coin{i}")
        sl = sk.slot(f"coin{i}", b, "coin")
        t0 = 0.36 + 0.015 * i
        # Out and up fast, then a fall as if dropped.
        a.translate(b, (t0, [0, 0], "easeOut"), (t0 + 0.22, [x * 0.75, y * 0.75 + 40], "easeIn"), (0.95, [x, y * 0.75 - 70]))
        a.scale(b, (t0, s(0.3), "backOut"), (t0 + 0.18, s(1.0)), (0.95, s(0.8)))
        a.rotate(b, (t0, 0), (0.95, rnd.choice([-1, 1]) * rnd.uniform(120, 260)))
        a.alpha(sl, (0, 0, "stepped"), (t0, 1), (0.7, 1, "easeIn"), (0.92, 0))
    for i in range(5):
        angle = math.radians(i * 72 + 10)
        b = sk.bone(f"starTwinkle{i}", x=math.cos(angle) * 70, y=math.sin(angle) * 70)
        sl = sk.slot(f"starTwinkle{i}", b, "twinkle", "#FFFFFF")
        t0 = 0.38
        a.translate(b, (t0, [0, 0], "easeOut"), (t0 + 0.35, [math.cos(angle) * 90, math.sin(angle) * 90]))
        a.scale(b, (t0, s(0.2), "backOut"), (t0 + 0.12, s(1.3), "easeIn"), (t0 + 0.4, s(0)))
        a.alpha(sl, (0, 0, "stepped"), (t0, 1), (t0 + 0.4, 0))

    # 2: a puff of dust with feathers and leaves drifting down.
    a = sk.animation("featherPuff")
    for i, (x, y, k) in enumerate([(0, 0, 1.0), (-45, -20, 0.75), (48, -15, 0.8), (10, 40, 0.7)]):
        b = sk.bone(f"puff{i}", x=x, y=y, rotation=i * 70)
        sl = sk.slot(f"puff{i}", b, "puff", "#FFF7EA")
        a.scale(b, (0, s(0.3 * k), "quickOut"), (0.35, s(1.35 * k), "easeOut"), (0.7, s(1.6 * k)))
        a.translate(b, (0, [0, 0], "easeOut"), (0.7, [x * 0.6, 30]))
        a.rotate(b, (0, 0), (0.7, 40 if i % 2 else -40))
        a.alpha(sl, (0, 0.95), (0.25, 0.9, "easeIn"), (0.7, 0))
    pieces = ["feather", "leaf"] * 5
    tints = {"feather": ["#FFFFFF", "#FFE0F0", "#E0EEFF", "#FFF0CC", "#FFFFFF"], "leaf": ["#FFFFFF", "#FFFFFF", "#FFE08A", "#FFFFFF", "#FFD070"]}
    for i, kind in enumerate(pieces):
        angle = math.radians(i * 36 + 18 + rnd.uniform(-8, 8))
        dist = rnd.uniform(130, 185)
        x, y = math.cos(angle) * dist, math.sin(angle) * dist
        b = sk.bone(f"{kind}{i}", rotation=math.degrees(angle) - 90)
        sl = sk.slot(f"{kind}{i}", b, kind, tints[kind][i // 2])
        a.translate(b, (0, [0, 0], "quickOut"), (0.3, [x, y], "easeInOut"), (0.95, [x + (20 if i % 2 else -20), y - 90]))
        sway = rnd.uniform(22, 34)
        a.rotate(b, (0, 0, "easeOut"), (0.3, sway, "easeInOut"), (0.55, -sway, "easeInOut"), (0.8, sway * 0.7, "easeInOut"), (0.95, 0))
        a.scale(b, (0, s(0.4), "backOut"), (0.25, s(1.1)), (0.95, s(0.9)))
        a.alpha(sl, (0, 1), (0.6, 1, "easeIn"), (0.95, 0))
    sk.write("burst.json")


def win():
    """The win panel: a turning sunburst behind the card and a burst of confetti. The stars are
    the game's own (StarRow): a win earns one to three, so they are not part of the picture."""
    sk = Skeleton()
    sk.image("ray", "effects/ray.png", 190, 760, [0.5, 0.0])
    sk.image("confetti", "effects/confetti.png", 26, 40)
    rnd = random.Random(5)

    a = sk.animation("shine")
    sk.bone("sun", y=120)
    for i in range(12):
        b = sk.bone(f"ray{i}", "sun", rotation=i * 30)
        sl = sk.slot(f"ray{i}", b, "ray", "#FFE9A0" if i % 2 == 0 else "#FFFFFF")
        a.alpha(sl, (0, 0, "easeOut"), (0.6, 0.5 if i % 2 == 0 else 0.3))
    a.rotate("sun", (0, 0), (30, 360))
    a.scale("sun", (0, s(0.3), "backOut"), (0.7, s(1)))

    a = sk.animation("celebrate")
    colours = ["#FF5A7A", "#FFC93C", "#4FD1A5", "#5AA9FF", "#B57BFF", "#FF8C1A"]
    for i in range(36):
        side = -1 if i % 2 == 0 else 1
        b = sk.bone(f"confetti{i}", x=side * rnd.uniform(60, 200), y=300)
        sl = sk.slot(f"confetti{i}", b, "confetti", colours[i % len(colours)])
        t0 = 0.05 + rnd.uniform(0, 0.35)
        peak_x = side * rnd.uniform(80, 480)
        peak_y = rnd.uniform(200, 560)
        end_y = -rnd.uniform(1100, 1500)
        fall = rnd.uniform(2.0, 2.8)
        a.translate(b, (t0, [0, 0], "quickOut"), (t0 + 0.45, [peak_x, peak_y], "easeIn"),
                    (t0 + fall, [peak_x + side * rnd.uniform(40, 160), end_y]))
        turns = rnd.uniform(300, 900) * rnd.choice([-1, 1])
        a.rotate(b, (t0, rnd.uniform(0, 180)), (t0 + fall, turns))
        # A strip that tumbles shows its edge now and then.
        flip = rnd.uniform(0.25, 0.45)
        keys = [(t0, [1, 1], "easeInOut")]
        t, w = t0, 1
        while t + flip < t0 + fall:
            t += flip
            w = 0.2 if w == 1 else 1
            keys.append((t, [w, 1], "easeInOut"))
        a.scale(b, *keys)
        a.alpha(sl, (0, 0, "stepped"), (t0, 1), (t0 + fall - 0.5, 1, "easeIn"), (t0 + fall, 0))
    sk.write("win.json")


def intro():
    """The level intro card: stars beside the label and twinkles around the card."""
    sk = Skeleton()
    sk.image("star", "effects/star.png", 110, 110)
    sk.image("twinkle", "effects/twinkle.png", 64, 64)
    a = sk.animation("intro")
    for i, x in enumerate([-310, 310]):
        b = sk.bone(f"star{i}", x=x, y=0)
        sl = sk.slot(f"star{i}", b, "star")
        a.scale(b, (0.1, s(0), "backOut"), (0.4, s(1)))
        a.rotate(b, (0.1, 180 if i else -180, "easeOut"), (0.5, 0), (0.8, 12 if i else -12, "easeInOut"), (1.1, 0))
        a.alpha(sl, (0, 0, "stepped"), (0.1, 1))
    spots = [(-360, 150), (-150, 175), (120, 170), (370, 140), (-330, -150), (0, -175), (340, -150)]
    for i, (x, y) in enumerate(spots):
        b = sk.bone(f"twinkle{i}", x=x, y=y)
        sl = sk.slot(f"twinkle{i}", b, "twinkle", "#FFF6C8")
        t0 = 0.15 + 0.09 * i
        a.scale(b, (t0, s(0), "backOut"), (t0 + 0.18, s(1.1), "easeIn"), (t0 + 0.5, s(0)))
        a.rotate(b, (t0, 0), (t0 + 0.5, 120))
        a.alpha(sl, (0, 0, "stepped"), (t0, 1))
    sk.write("intro.json")


def timeout():
    """The time-out notice: an alarm clock ringing above the card."""
    sk = Skeleton()
    sk.image("clock", "ui/booster-clock.png", 200, 200)
    sk.image("streak", "effects/streak-gold.png", 80, 20, [0.85, 0.5])
    a = sk.animation("ring")
    sk.bone("clock", y=300)
    sk.slot("clock", "clock", "clock")
    a.translate("clock", (0, [0, 160], "backOut"), (0.35, [0, 0]))
    a.alpha("clock", (0, 0), (0.15, 1))
    keys = [(0.35, 0, "easeInOut")]
    t, k = 0.35, 1
    while t < 1.9:
        t += 0.07
        keys.append((t, 14 * k, "easeInOut"))
        k = -k
    keys.append((t + 0.1, 0))
    a.rotate("clock", *keys)
    a.scale("clock", (0.35, s(1), "easeInOut"), (0.55, s(1.12), "easeInOut"), (0.75, s(1), "easeInOut"),
            (0.95, s(1.12), "easeInOut"), (1.15, s(1), "easeInOut"), (1.35, s(1.12), "easeInOut"), (1.55, s(1)))
    for i, angle in enumerate([150, 180, 210, 30, 0, -30]):
        d = sk.bone(f"alarmDir{i}", "clock", rotation=angle)
        b = sk.bone(f"alarm{i}", d)
        sl = sk.slot(f"alarm{i}", b, "streak")
        keys_t = [(0, [110, 0], "easeOut")]
        keys_a = [(0, 0, "stepped")]
        for rep in range(3):
            t0 = 0.4 + rep * 0.45 + (i % 3) * 0.05
            keys_t += [(t0, [105, 0], "easeOut"), (t0 + 0.3, [150, 0], "stepped")]
            keys_a += [(t0, 1, "easeIn"), (t0 + 0.3, 0, "stepped")]
        a.translate(b, *keys_t)
        a.alpha(sl, *keys_a)
    sk.write("timeout.json")


def gameover():
    """The game-over panel: a little rain cloud drifts in over the card."""
    sk = Skeleton()
    sk.image("cloud", "effects/cloud.png", 400, 250)
    sk.image("drop", "effects/drop.png", 36, 54)
    rnd = random.Random(3)
    a = sk.animation("rain")
    sk.bone("cloud", y=540)
    sk.slot("cloud", "cloud", "cloud")
    a.translate("cloud", (0, [-700, 40], "easeOut"), (0.8, [0, 0], "easeInOut"), (1.8, [0, 14], "easeInOut"),
                (2.8, [0, 0], "easeInOut"), (3.8, [0, 14], "easeInOut"), (4.8, [0, 0]))
    a.rotate("cloud", (0, -12, "easeOut"), (0.8, 4, "easeInOut"), (1.2, 0))
    a.alpha("cloud", (0, 1))
    for i in range(7):
        b = sk.bone(f"drop{i}", "cloud", x=-135 + i * 45, y=-90)
        sl = sk.slot(f"drop{i}", b, "drop")
        keys_t, keys_a = [(0, [0, 0], "stepped")], [(0, 0, "stepped")]
        t = 0.8 + rnd.uniform(0, 0.6)
        while t < 4.2:
            keys_t += [(t, [0, 0], "easeIn"), (t + 0.5, [0, -170], "stepped")]
            keys_a += [(t, 1, "easeIn"), (t + 0.5, 0, "stepped")]
            t += 0.5 + rnd.uniform(0.15, 0.5)
        a.translate(b, *keys_t)
        a.alpha(sl, *keys_a)
    sk.write("gameover.json")


def advert():
    """The watch-advert card: a slow golden glow behind the reward, with twinkles."""
    sk = Skeleton()
    sk.image("ray", "effects/ray.png", 90, 260, [0.5, 0.0])
    sk.image("glow", "ui/spark.png", 330, 330)
    sk.image("twinkle", "effects/twinkle.png", 56, 56)
    a = sk.animation("glow")
    sk.bone("halo", y=130)
    sk.slot("haloGlow", "halo", "glow", "#FFD45C")
    a.alpha("haloGlow", (0, 0, "easeOut"), (0.5, 0.85), (1.5, 0.6, "easeInOut"), (2.5, 0.85, "easeInOut"), (3.5, 0.6, "easeInOut"),
            (4.5, 0.85, "easeInOut"), (5.5, 0.6))
    for i in range(10):
        b = sk.bone(f"ray{i}", "halo", rotation=i * 36)
        sl = sk.slot(f"ray{i}", b, "ray", "#FFE07A")
        a.alpha(sl, (0, 0, "easeOut"), (0.6, 0.7))
    a.rotate("halo", (0, 0), (40, 360))
    a.scale("halo", (0, s(0.2), "backOut"), (0.5, s(1)))
    for i, (x, y) in enumerate([(-150, 230), (160, 210), (-170, 40), (150, 60)]):
        b = sk.bone(f"twinkle{i}", x=x, y=y)
        sl = sk.slot(f"twinkle{i}", b, "twinkle", "#FFF6C8")
        keys_s, keys_r = [], []
        t = 0.3 + i * 0.35
        while t < 12:
            keys_s += [(t, s(0), "backOut"), (t + 0.25, s(1), "easeIn"), (t + 0.7, s(0))]
            keys_r += [(t, 0), (t + 0.7, 120, "stepped")]
            t += 1.4
        a.scale(b, *keys_s)
        a.rotate(b, *keys_r)
        a.alpha(sl, (0, 0, "stepped"), (0.3 + i * 0.35, 1))
    sk.write("advert.json")


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    burst()
    win()
    intro()
    timeout()
    gameover()
    advert()
    print("\n".join(sorted(f for f in os.listdir(OUT) if f.endswith(".json"))))
