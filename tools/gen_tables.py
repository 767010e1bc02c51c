#!/usr/bin/env python3
"""Writes the numeric design tables under content/Json and prints a rough play-curve simulation.

Run from the repository root: python3 tools/gen_tables.py [--sim]
Captions, sound and the hand-written tables are not touched.
"""
import json, math, os, sys

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "Json")
TYPES = ["motor", "battery", "tire", "card"]
PART_ROWS = 50
LEVELS = 40


def write(name, rows):
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        json.dump({name: rows}, f, ensure_ascii=False, indent=1)
        f.write("\n")


def part_id(i):
    return "part_%02d" % (i + 1)


def part_stats(lv, kind):
    s = {"speed": 0, "corner": 0.0, "accel": 0.0, "prize": 0}
    if kind == "motor":
        s["speed"] = 5 * lv
    elif kind == "battery":
        s["accel"] = round(0.05 * lv, 2)
    elif kind == "tire":
        s["corner"] = round(0.05 * lv, 2)
    else:
        s["prize"] = int(round(5 * lv * 1.2 ** lv))
    return s


def parts():
    rows = {}
    for i in range(PART_ROWS):
        lv = i + 1
        kind = TYPES[i % 4]
        row = {"index": i, "type": kind, "lv": lv, "exp": lv}
        row.update(part_stats(lv, kind))
        row.update({
            "merged": part_id(i + 1) if i + 1 < PART_ROWS else "",
            "name": "%s Lv.%d" % (kind.capitalize(), lv),
            "iconName": "icon_part_%s_%d" % (kind, (i // 4) // 2 + 1),
            "maxLv": i == PART_ROWS - 1,
        })
        rows[part_id(i)] = row
    return rows


def buy_part_index(level):
    return (level - 1) // 2


def level_max_exp(level):
    if level >= LEVELS:
        return 0
    return int(round(6 * 1.28 ** (level - 1) + 4 * (level - 1)))


def levels():
    rows = {}
    min_exp = 0
    for L in range(1, LEVELS + 1):
        mx = level_max_exp(L)
        rows[str(L)] = {
            "index": L - 1,
            "minExp": min_exp,
            "maxExp": mx,
            "rewardGold": int(round(40 * 1.45 ** (L - 1), -1)) if L > 1 else 0,
            "rewardGem": 5 + (L // 5) * 5 if L > 1 else 0,
            "rewardSlot": L % 3 == 0 and L <= 24,
            "buyPartId": part_id(buy_part_index(L)),
            "buyMultiplier": round(1.0 + 0.05 * (L - 1), 2),
        }
        min_exp += mx
    return rows


MONEY = [
    # id, min, max, addMoney
    ("money_1", 0, 100, 2),
    ("money_2", 100, 1000, 6),
    ("money_3", 1000, 10000, 30),
    ("money_4", 10000, 100000, 150),
    ("money_5", 100000, 1000000, 800),
    ("money_6", 1000000, 10000000, 4000),
    ("money_7", 10000000, 100000000, 20000),
    ("money_8", 100000000, 1000000000, 100000),
    ("money_9", 1000000000, 1e13, 500000),
]


def money():
    rows = {}
    for i, (mid, lo, hi, add) in enumerate(MONEY):
        nxt = MONEY[i + 1][0] if i + 1 < len(MONEY) else mid
        rows[mid] = {"index": i, "min": lo, "max": hi, "addMoney": add, "nextMoney": nxt}
    return rows


def boosts():
    rows = {}
    n = 10
    for i in range(n):
        bid = part_id(0) if i == 0 else "boost_%02d" % (i + 1)
        nxt = "boost_%02d" % (i + 2) if i + 1 < n else ""
        rows[bid] = {"index": i, "lv": i + 1, "exp": [0, 4, 9, 16, 28, 45, 70, 100, 100, 100][i],
                     "merged": nxt, "iconName": "icon_boost_%d" % (i + 1)}
    return rows


# Grand prix: id, car row of the player, rivals, laps, name, class, icon, track, camera
CARS = {
    # id: (template, speed, corner, accel, prize, colour, gp)
    "car_compact": ("Prefabs/Car/Car_Compact", 120, 1.5, 1.0, 10, "FFD23CFF", "gp_1"),
    "car_muscle": ("Prefabs/Car/Car_Muscle", 150, 1.6, 1.15, 50, "E84A3CFF", "gp_2"),
    "car_truck": ("Prefabs/Car/Car_Truck", 175, 1.7, 1.3, 250, "3C8CE8FF", "gp_3"),
    "car_sports": ("Prefabs/Car/Car_Sports", 200, 1.85, 1.45, 1200, "9B4BE0FF", "gp_4"),
    "car_formula": ("Prefabs/Car/Car_Formula", 225, 2.0, 1.6, 6000, "2FD07AFF", "gp_5"),
}
RIVAL_TEMPLATES = ["Prefabs/Car/Car_Compact", "Prefabs/Car/Car_Muscle", "Prefabs/Car/Car_Truck",
                   "Prefabs/Car/Car_Sports", "Prefabs/Car/Car_Formula"]
RIVAL_COLOURS = ["8C8C8CFF", "F08A24FF", "2CB5C8FF", "E0E0E0FF", "FF5FA2FF"]
GPS = [
    # id, player car, rival count, laps, rival speed range, corner, accel, template, name, class
    ("gp_1", "car_compact", 3, 3, (124, 142), (1.45, 1.6), (0.95, 1.1), 0, "Sunny Valley Cup", "Rookie"),
    ("gp_2", "car_muscle", 3, 3, (172, 192), (1.6, 1.8), (1.15, 1.3), 1, "Harbor Night Run", "Amateur"),
    ("gp_3", "car_truck", 4, 4, (214, 236), (1.75, 1.95), (1.3, 1.5), 2, "Red Canyon Rally", "Pro"),
    ("gp_4", "car_sports", 4, 4, (250, 272), (1.95, 2.15), (1.5, 1.7), 3, "Alpine Ring", "Elite"),
    ("gp_5", "car_formula", 5, 5, (280, 305), (2.15, 2.4), (1.7, 1.95), 4, "Crown Grand Prix", "Master"),
]


def cars_and_gps():
    cars, gps = {}, {}
    idx = 0
    for cid, (pf, sp, co, ac, pr, col, gp) in CARS.items():
        cars[cid] = {"index": idx, "speed": sp, "corner": co, "accel": ac, "prize": pr, "gp": gp,
                     "pfPath": pf, "iconName": "icon_" + cid, "color": col}
        idx += 1
    for g, (gid, my, n, laps, spd, cor, acc, tpl, name, klass) in enumerate(GPS):
        rivals = []
        for r in range(n):
            t = r / (n - 1)
            rid = "rival_%d_%d" % (g + 1, r + 1)
            cars[rid] = {
                "index": idx,
                "speed": int(round(spd[0] + (spd[1] - spd[0]) * t)),
                "corner": round(cor[0] + (cor[1] - cor[0]) * t, 2),
                "accel": round(acc[0] + (acc[1] - acc[0]) * t, 2),
                "prize": 0,
                "gp": gid,
                "pfPath": RIVAL_TEMPLATES[(tpl + r) % len(RIVAL_TEMPLATES)],
                "iconName": "icon_rival_%d" % ((tpl + r) % 5 + 1),
                "color": RIVAL_COLOURS[(g + r) % len(RIVAL_COLOURS)],
            }
            idx += 1
            rivals.append(rid)
        gps[gid] = {
            "index": g, "lapCnt": laps, "cam": g % 3, "myCar": my, "name": name,
            "iconName": "icon_gp_%d" % (g + 1), "rank": klass,
            "nextGp": GPS[g + 1][0] if g + 1 < len(GPS) else "",
            "pfPath": "Prefabs/Track/Track_GP%d" % (g + 1),
            "cars": ",".join(rivals),
        }
    return cars, gps


def simulate(lap_sec=25.0, hours=8):
    """A greedy player: buys whenever possible, merges equal parts, equips the best part of each type
    on the newest car. Laps take lap_sec at speed stat 120 and shorten with speed."""
    P = parts(); Lv = levels(); M = money(); C, G = cars_and_gps()
    ids = list(P.keys())
    gold, level, exp = 100.0, 1, 0.0
    price, tier = 10.0, "money_1"
    slots = [None] * 8
    equips = [{}]
    gp_i = 0
    t = 0
    buys = 0
    report = []
    first_merge = None
    def stat(eq, key):
        return sum(P[ids[i]][key] for i in eq.values())
    while t < hours * 3600 and gp_i < len(GPS):
        for ci, eq in enumerate(equips):
            c = C[GPS[ci][1]]
            speed = c["speed"] + stat(eq, "speed")
            gold += (c["prize"] + stat(eq, "prize") + 2) / (lap_sec * 120 / speed)
        while gold >= price and None in slots:
            gold -= price
            slots[slots.index(None)] = buy_part_index(level)
            buys += 1
            if buys >= 5 and None in slots:
                slots[slots.index(None)] = buy_part_index(level); buys = 0
            tr = M[tier]; price += tr["addMoney"] * Lv[str(level)]["buyMultiplier"]
            if tr["max"] < price: tier = tr["nextMoney"]
        merged = True
        while merged:
            merged = False
            seen = {}
            for si, p in enumerate(slots):
                if p is None or p == PART_ROWS - 1: continue
                if p in seen:
                    slots[seen[p]] = p + 1; slots[si] = None; merged = True
                    if first_merge is None: first_merge = t
                    exp += P[ids[p + 1]]["exp"]
                    mx = Lv[str(level)]["maxExp"] if level <= LEVELS else 0
                    if mx > 0 and exp >= mx:
                        exp -= mx; level += 1
                        lr = Lv.get(str(level))
                        if lr:
                            gold += lr["rewardGold"]
                            if lr["rewardSlot"]: slots.append(None)
                        report.append((t, "level %d (price %d, gold/s %.1f)" % (level, price, 0)))
                    break
                seen[p] = si
        eq = equips[-1]
        for si, p in enumerate(slots):
            if p is None: continue
            k = p % 4
            if eq.get(k, -1) < p:
                old = eq.get(k)
                eq[k] = p
                slots[si] = old
        my = C[GPS[gp_i][1]]
        rivals = G[GPS[gp_i][0]]["cars"].split(",")
        best = max(C[r]["speed"] for r in rivals)
        if my["speed"] + stat(eq, "speed") >= best * 1.01:
            report.append((t, "win %s (level %d)" % (GPS[gp_i][0], level)))
            gp_i += 1
            if gp_i < len(GPS): equips.append({})
        t += 1
    return first_merge, report


def main():
    os.makedirs(OUT, exist_ok=True)
    write("car-part", parts())
    write("level", levels())
    write("money", money())
    write("boost", boosts())
    cars, gps = cars_and_gps()
    write("car", cars)
    write("grand-prix", gps)
    if "--sim" in sys.argv:
        fm, rep = simulate()
        print("first merge at %ds" % fm)
        for t, what in rep:
            print("%6.1f min  %s" % (t / 60, what))


if __name__ == "__main__":
    main()
