#!/usr/bin/env python3
"""Checks the sample battle's shots from a CI run (a folder holding battle1.png, battle2.png, battle3.png and
end.png, all from one window size):
- between each two moments of the battle, pixels changed where the battle plays (the strip between the top
  bar and the skill bar), while the advert button in the bottom right corner, which nothing in the battle
  touches, stayed the same: the shots differ where the battle moved and only there;
- the end shot shows the victory banner (gold across the middle of the screen), and no battle shot does.
Standard library only; prints what it measured."""
import os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from check_screenshot import pixels

CHANGED = 48            # a channel differing by more than this counts the pixel as changed
STRIP = (0.0, 1.0, 0.10, 0.85)          # x0, x1, y0, y1 as fractions of the shot, y from the top
ADVERT = (0.68, 0.95, 0.93, 0.98)
BANNER = (0.12, 0.88, 0.37, 0.50)

def load(path):
    w, h, bpp, rows = pixels(path)
    return w, h, bpp, rows

def box(shot, area):
    w, h, bpp, rows = shot
    x0, x1, y0, y1 = int(area[0] * w), int(area[1] * w), int(area[2] * h), int(area[3] * h)
    return x0, x1, y0, y1

def changed(a, b, area):
    if a[:2] != b[:2]:
        raise ValueError("the shots differ in size")
    x0, x1, y0, y1 = box(a, area)
    bpp_a, bpp_b = a[2], b[2]
    n = total = 0
    for y in range(y0, y1, 2):
        ra, rb = a[3][y], b[3][y]
        for x in range(x0, x1, 2):
            pa, pb = ra[x * bpp_a:x * bpp_a + 3], rb[x * bpp_b:x * bpp_b + 3]
            total += 1
            if max(abs(pa[0] - pb[0]), abs(pa[1] - pb[1]), abs(pa[2] - pb[2])) > CHANGED:
                n += 1
    return n / max(total, 1)

def gold(shot, area):
    x0, x1, y0, y1 = box(shot, area)
    bpp = shot[2]
    n = total = 0
    for y in range(y0, y1, 2):
        r = shot[3][y]
        for x in range(x0, x1, 2):
            p = r[x * bpp:x * bpp + 3]
            total += 1
            if p[0] > 190 and 140 < p[1] < 220 and p[2] < 110:
                n += 1
    return n / max(total, 1)

def main():
    folder = sys.argv[1]
    ok = True
    try:
        shots = [load(os.path.join(folder, f"battle{i}.png")) for i in (1, 2, 3)]
        end = load(os.path.join(folder, "end.png"))
    except (OSError, ValueError) as e:
        print(f"battle shots in {folder}: {e}")
        return 1
    for i in range(2):
        moved = changed(shots[i], shots[i + 1], STRIP)
        still = changed(shots[i], shots[i + 1], ADVERT)
        print(f"battle{i + 1} -> battle{i + 2}: {moved:.1%} of the battle strip changed, {still:.1%} of the advert button")
        if moved < 0.01:
            print("  the battle did not move between these shots"); ok = False
        if still > 0.005:
            print("  the shots changed outside the battle"); ok = False
    for i, s in enumerate(shots):
        g = gold(s, BANNER)
        if g > 0.2:
            print(f"battle{i + 1}: an end banner already shows ({g:.0%} gold)"); ok = False
    g = gold(end, BANNER)
    print(f"end: {g:.0%} of the banner area is victory gold")
    if g < 0.5:
        print("  the end shot does not show the victory banner"); ok = False
    return 0 if ok else 1

if __name__ == "__main__":
    sys.exit(main())
