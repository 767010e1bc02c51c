#!/usr/bin/env python3
"""Writes the numeric design tables under content/Json and the grand-prix captions.

Run from the repository root: python3 tools/gen_tables.py [--out DIR]
Trial options for measuring a variant with the bot (eleven comma-separated values each, one per
grand prix and the championship): --margin, --top, --corner, --spread, --laps; and
--late-levels FROM,GROWTH for the experience curve of the late levels.
The other captions, sound and the hand-written tables are not touched. The curve these numbers
give is measured by the game's player bot (--autoplay), not here.
"""
import json, math, os, sys

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "Json")
if "--out" in sys.argv:  # another content folder, for trying a variant with the player bot
    OUT = sys.argv[sys.argv.index("--out") + 1]
TYPES = ["motor", "battery", "tire", "card"]
PART_ROWS = 50
LEVELS = 48


def write(name, rows):
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        json.dump({name: rows}, f, ensure_ascii=False, indent=1)
        f.write("\n")


# Tuning of the curve (measured with the player bot, see content/DESIGN-NOTES.md).
CARD_GROWTH = 1.10          # a card's prize per lap grows by this per part level
CAR_PRIZE_GROWTH = 2.2      # each grand prix's car pays this many times the previous one's per lap
# Each grand prix's fastest rival has the speed and cornering stats (with upgrades) that the
# human-paced bot's car (buying premium boxes) had at that grand prix's target time of 12, 19, 31,
# 49, 79, 126, 201, 322, 515 and 824 minutes of play (the championship: a little more), times the
# field's margin: the race lets cornering count in the bends, so both stats have to be in reach
# before a field falls. Measured: 7.0 at 322 minutes, 9.7 at 515; the car's speed stops near 800
# with the speed upgrade full, and its cornering grows on (12.5 at 700 minutes). The tenth's
# duel holds only up to about these stats: a rival much faster (850) or cornering far above the
# car's lost its own races in the walls of the tenth circuit.
PLAYER_SPEED_AT_TARGET = [160, 165, 185, 224, 287, 351, 442, 620, 750, 780, 800]
PLAYER_CORNER_AT_TARGET = [1.85, 2.05, 2.26, 2.69, 3.3, 4.14, 5.15, 7.0, 9.7, 13.0, 13.6]
# The fields of 1 to 7 a little under the car of their time (short races, the win comes with the
# stats), 8 a little under, 9, 10 and the championship at it. The first is under the rest: at 0.94
# a new player playing by hand without advertisements lost every race of its first 15 minutes; at
# 0.90 it won at 7 minutes (the bot with advertisements then wins it at about 6.5).
RIVAL_MARGIN = [0.90] + [0.95] * 6 + [0.97, 1.0, 1.0, 1.0]
# Experience of a level grows 28 % a level up to LATE_LEVELS_FROM (the first days), then it is
# LATE_LEVEL_EXP, growing LATE_LEVEL_GROWTH a level: past level 30 the laps fund about 40 purchases
# an hour, so a level takes 30 to 50 minutes (at 12 % more a level it took up to two hours).
LATE_LEVELS_FROM = 27
LATE_LEVEL_GROWTH = 1.0
LATE_LEVEL_EXP = 4300
# Laps of each grand prix (the championship's last). More laps leave less to luck, so the late
# grand prix are won by the faster car and not by a lucky start (at grand prix 10 a car 30 % over
# the field won half of its ten-lap races and a fifth of its five-lap ones). The late duels run
# 6 to 15 laps, about a minute to two and a half alone.
LAPS = [3, 3, 3, 4, 4, 4, 6, 10, 15, 15, 15]
# The slowest rival of each field as a share of its fastest (speed and cornering alike).
RIVAL_SPREAD = [0.86] * 11


def trial_list(option, kind, default):
    """A trial value list from the command line (comma-separated, eleven), for measuring a variant with the bot."""
    if option not in sys.argv:
        return default
    values = [kind(x) for x in sys.argv[sys.argv.index(option) + 1].split(",")]
    if len(values) != len(default):
        sys.exit("%s needs %d values" % (option, len(default)))
    return values


RIVAL_MARGIN = trial_list("--margin", float, RIVAL_MARGIN)
if "--late-levels" in sys.argv:  # trial: "FROM,GROWTH"
    _from, _growth = sys.argv[sys.argv.index("--late-levels") + 1].split(",")
    LATE_LEVELS_FROM, LATE_LEVEL_GROWTH = int(_from), float(_growth)
LAPS = trial_list("--laps", int, LAPS)
RIVAL_SPREAD = trial_list("--spread", float, RIVAL_SPREAD)
PLAYER_SPEED_AT_TARGET = trial_list("--top", int, PLAYER_SPEED_AT_TARGET)
PLAYER_CORNER_AT_TARGET = trial_list("--corner", float, PLAYER_CORNER_AT_TARGET)


def part_id(i):
    return "part_%02d" % (i + 1)


def part_stats(lv, kind):
    s = {"speed": 0, "corner": 0.0, "accel": 0.0, "prize": 0}
    if kind == "motor":
        s["speed"] = motor_speed(lv)
    elif kind == "battery":
        s["accel"] = round(0.05 * lv, 2)
    elif kind == "tire":
        s["corner"] = round(0.05 * lv, 2)
    else:
        s["prize"] = int(round(5 * lv * CARD_GROWTH ** lv))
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


# The income of the moment at each level (gold per minute of garage laps, level 1 first), as the
# human-paced bot measured it (median of its runs, smoothed; past level 30 it grows 20 % a level).
# The price of a part and the level reward follow it: a purchase about PRICE_MINUTES of it, the
# level's gold LEVEL_GOLD_MINUTES (doubled by the level-up advertisement: twice that).
LEVEL_INCOME_PER_MIN = [8, 10, 14, 30, 60, 110, 180, 230, 280, 320, 450, 700, 900, 1050, 1150, 1450, 2000, 2500,
                        3800, 5500, 7500, 8300, 8500, 8800, 11000, 12500, 16500, 21000, 28000, 33000]
while len(LEVEL_INCOME_PER_MIN) < LEVELS:
    LEVEL_INCOME_PER_MIN.append(LEVEL_INCOME_PER_MIN[-1] * 1.2)
# The premium-buying bot earns more from level 25 on than the bot that measured the list (its
# purchases fell to 0.4 to 0.6 minutes of income there): the list times these factors, from
# level 25, fitted over three rounds (a dearer part also means fewer parts and less income).
LATE_INCOME_FROM = 25
LATE_INCOME_FACTOR = [1.6, 1.8, 2.0, 2.0, 2.2, 2.5, 3.2, 4.5, 5.5, 6.5, 7.5]
for _i in range(LATE_INCOME_FROM - 1, LEVELS):
    LEVEL_INCOME_PER_MIN[_i] *= LATE_INCOME_FACTOR[min(_i - LATE_INCOME_FROM + 1, len(LATE_INCOME_FACTOR) - 1)]
# Parts the bot bought while at each level (measured; past level 30 as at 30), times the share
# more (or fewer) the new price lets it buy: a bot that spends its gold on upgrades as it earns
# buys fewer parts a level than the one that measured them (0.4 made the price 3 to 4 minutes,
# 1.2 made it 0.4: measured).
PURCHASES_PER_LEVEL = [5, 6, 8, 7, 8, 9, 6, 11, 11, 14, 14, 18, 19, 23, 26, 21, 36, 44, 48, 58, 74, 86, 61, 130,
                       166, 198, 294, 236, 254]
MORE_PURCHASES = 0.8
PRICE_MINUTES = 1.5
PURCHASES_LEVEL_EXP = 4816
LEVEL_GOLD_MINUTES = 1.5


def two_digits(x):
    if x <= 0:
        return 0
    e = 10 ** max(0, int(math.floor(math.log10(x))) - 1)
    return int(round(x / e) * e)


def buy_multiplier(level):
    """The level's factor on the price step, so that the price climbs from PRICE_MINUTES of this level's income to that of the next."""
    i = level - 1
    if i + 1 >= len(LEVEL_INCOME_PER_MIN):
        return 1.0
    rise = PRICE_MINUTES * (LEVEL_INCOME_PER_MIN[i + 1] - LEVEL_INCOME_PER_MIN[i])
    n = PURCHASES_PER_LEVEL[min(i, len(PURCHASES_PER_LEVEL) - 1)] * MORE_PURCHASES
    # Past the measured levels each level lasts longer (its experience grows 12 % a level), so more is bought in it.
    n *= 1.1 ** max(0, i + 1 - len(PURCHASES_PER_LEVEL))
    # The late factors were measured with the levels' experience at most PURCHASES_LEVEL_EXP: a
    # shorter level sees fewer purchases, so each has to raise the price more.
    n *= min(1.0, level_max_exp(level) / min(PURCHASES_LEVEL_EXP, early_level_exp(level))) ** 0.5
    step = money_step(PRICE_MINUTES * LEVEL_INCOME_PER_MIN[i])
    return round(max(0.05, rise / (n * step)), 3)


def money_step(price):
    for _, lo, hi, add in MONEY:
        if lo <= price < hi:
            return add
    return MONEY[-1][3]


def buy_part_index(level):
    return (level - 1) // 2


def level_max_exp(level):
    if level >= LEVELS:
        return 0
    if level > LATE_LEVELS_FROM:
        return int(round(LATE_LEVEL_EXP * LATE_LEVEL_GROWTH ** (level - LATE_LEVELS_FROM)))
    return early_level_exp(level)


def early_level_exp(level):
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
            "rewardGold": two_digits(LEVEL_GOLD_MINUTES * LEVEL_INCOME_PER_MIN[L - 1]) if L > 1 else 0,
            "rewardGem": 5 + (L // 5) * 5 if L > 1 else 0,
            "rewardSlot": L % 3 == 0 and L <= 24,
            "buyPartId": part_id(buy_part_index(L)),
            "buyMultiplier": buy_multiplier(L),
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


# Gauge points a boost merge adds (the gauge holds 100): a player who merges the race's level-1
# boosts in pairs fills it about once a minute (a boost comes every 2.5 s), so it fills at least
# once in every race of the first grand prix; merging on up fills it sooner.
BOOST_EXP = [0, 8, 18, 32, 50, 70, 100, 100, 100, 100]


def boosts():
    rows = {}
    n = 10
    for i in range(n):
        bid = part_id(0) if i == 0 else "boost_%02d" % (i + 1)
        nxt = "boost_%02d" % (i + 2) if i + 1 < n else ""
        rows[bid] = {"index": i, "lv": i + 1, "exp": BOOST_EXP[i],
                     "merged": nxt, "iconName": "icon_boost_%d" % (i + 1)}
    return rows


# Grand prix and cars. Each grand prix has its own circuit, its own car for the player and rivals
# tuned so that winning needs the next motor tier (motor levels 5, 9, 13, ... 41) plus a few
# upgrades; the championship after the last one reuses a circuit (CHAMP_CIRCUIT) with the strongest field.
# From grand prix 7 on a race is a duel against the field's best car: at those speeds every car
# the player had to pass was a chance of a contact that ended in the wall, so with five to seven
# rivals a car 5 % better than the best won 1 to 3 races of 20 and one 5 % worse as many.
CAR_MODELS = ["Compact", "Muscle", "Truck", "Sports", "Formula", "Buggy", "Rally", "GT", "Proto", "Hyper"]
GPS = [
    # id, car id, car model, car colour, rivals, laps, name (en, kr), class (en, kr)
    ("gp_1", "car_compact", "Compact", "FFD23CFF", 3, 3, ("Sunny Valley Cup", "써니 밸리 컵"), ("Rookie", "루키")),
    ("gp_2", "car_muscle", "Muscle", "E84A3CFF", 3, 3, ("Harbor Night Run", "하버 나이트 런"), ("Amateur", "아마추어")),
    ("gp_3", "car_truck", "Truck", "3C8CE8FF", 4, 3, ("Mountain Esses Rally", "마운틴 에세스 랠리"), ("Club", "클럽")),
    ("gp_4", "car_sports", "Sports", "9B4BE0FF", 4, 4, ("Desert Hairpin Classic", "데저트 헤어핀 클래식"), ("Pro", "프로")),
    ("gp_5", "car_formula", "Formula", "2FD07AFF", 5, 4, ("Crown Grand Prix", "크라운 그랑프리"), ("Expert", "엑스퍼트")),
    ("gp_6", "car_buggy", "Buggy", "FF8C1AFF", 5, 4, ("Frozen Lake Trophy", "얼음 호수 트로피"), ("Elite", "엘리트")),
    ("gp_7", "car_rally", "Rally", "2F6FF0FF", 1, 4, ("Jungle Sprint", "정글 스프린트"), ("Master", "마스터")),
    ("gp_8", "car_gt", "GT", "C21A26FF", 1, 5, ("Neon City Night", "네온 시티 나이트"), ("Grand Master", "그랜드 마스터")),
    ("gp_9", "car_proto", "Proto", "1ACCB2FF", 1, 5, ("Volcano Rush", "볼케이노 러시"), ("Champion", "챔피언")),
    ("gp_10", "car_hyper", "Hyper", "26262EFF", 1, 5, ("Sky Summit Grand Prix", "스카이 서밋 그랑프리"), ("Legend", "레전드")),
]
CHAMP = ("gp_champ", "car_legend", "Hyper", "FFC81EFF", 1, 5, ("Legends Championship", "레전드 챔피언십"), ("Title race", "타이틀 레이스"))
# The championship's circuit: the city's. On the tenth circuit, where the stats count least (a
# car at 0.95 of the field's best lost only 3 % of race time and stayed close enough to touch the
# leader into the wall), a car 5 % slower still won 5 of 40 title duels; on the city's none.
CHAMP_CIRCUIT = 8
RIVAL_COLOURS = ["8C8C8CFF", "F08A24FF", "2CB5C8FF", "E0E0E0FF", "FF5FA2FF", "7A5CFFFF", "3DBE4AFF"]


def motor_speed(lv):
    return 4 * lv


def car_base(k):
    """Speed, cornering, acceleration and prize of the player's car of grand prix number k (0-based)."""
    return 120 + 12 * k, round(1.5 + 0.08 * k, 2), round(1.0 + 0.1 * k, 2), int(round(10 * CAR_PRIZE_GROWTH ** k))


def rival_field(k, n):
    """Rivals of grand prix k: the fastest at the player's stats at the target time times the margin, the field spread down from it."""
    sp, co, ac, _ = car_base(min(k, len(GPS) - 1))
    top = PLAYER_SPEED_AT_TARGET[k] * RIVAL_MARGIN[k]
    corner = PLAYER_CORNER_AT_TARGET[k] * RIVAL_MARGIN[k]
    # Acceleration follows the battery a player has when the top speed is in reach.
    battery = max(3, min(45, int(round((top * 1.03 - sp) / 4))))
    rows = []
    for r in range(n):
        t = r / (n - 1) if n > 1 else 1.0  # a field of one is its best car
        share = RIVAL_SPREAD[k] + (1 - RIVAL_SPREAD[k]) * t
        rows.append((int(round(top * share)), round(corner * share, 2), round(ac + 0.04 * battery * (0.7 + 0.3 * t), 2)))
    return rows


def cars_and_gps():
    cars, gps = {}, {}
    idx = 0
    table = GPS + [CHAMP]
    for k, (gid, cid, model, col, n, laps, name, klass) in enumerate(table):
        sp, co, ac, pr = car_base(k)
        cars[cid] = {"index": idx, "speed": sp, "corner": co, "accel": ac, "prize": pr, "gp": gid,
                     "pfPath": "Prefabs/Car/Car_" + model, "iconName": "icon_car_" + cid[4:], "color": col}
        idx += 1
    for k, (gid, cid, model, col, n, laps, name, klass) in enumerate(table):
        rivals = []
        for r, (sp, co, ac) in enumerate(rival_field(k, n)):
            rid = "rival_%d_%d" % (k + 1, r + 1)
            cars[rid] = {
                "index": idx, "speed": sp, "corner": co, "accel": ac, "prize": 0, "gp": gid,
                "pfPath": "Prefabs/Car/Car_" + CAR_MODELS[(k + r + 1) % len(CAR_MODELS)],
                "iconName": "icon_rival_%d" % ((k + r) % 10 + 1),
                "color": RIVAL_COLOURS[(k + r) % len(RIVAL_COLOURS)],
            }
            idx += 1
            rivals.append(rid)
        last = k == len(table) - 1
        gps[gid] = {
            "index": k, "lapCnt": LAPS[k], "cam": k % 3, "myCar": cid, "name": gid + "_name",
            "iconName": "icon_gp_%d" % (k + 1), "rank": gid + "_rank",
            # The championship names itself: the race button stays and it can be raced again.
            "nextGp": gid if last else table[k + 1][0],
            "pfPath": "Prefabs/Track/Track_GP%d" % (CHAMP_CIRCUIT if last else k + 1),
            "cars": ",".join(rivals),
        }
    return cars, gps


def gp_captions():
    """Names and classes of the grand prix in both languages."""
    en, kr = {}, {}
    for gid, _, _, _, _, _, name, klass in GPS + [CHAMP]:
        en[gid + "_name"], kr[gid + "_name"] = name
        en[gid + "_rank"], kr[gid + "_rank"] = klass
    return en, kr


def write_captions(extra):
    for lang, rows in zip(("en", "kr"), extra):
        path = os.path.join(OUT, "caption-%s.json" % lang)
        name = "caption-" + lang
        with open(path, encoding="utf-8") as f:
            doc = json.load(f)
        doc[name].update(rows)
        with open(path, "w", encoding="utf-8") as f:
            json.dump(doc, f, ensure_ascii=False, indent=1)
            f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    write("car-part", parts())
    write("level", levels())
    write("money", money())
    write("boost", boosts())
    cars, gps = cars_and_gps()
    write("car", cars)
    write("grand-prix", gps)
    write_captions(gp_captions())


if __name__ == "__main__":
    main()
