#!/usr/bin/env python3
"""Measures the game's curve with the player bot: several runs of one plan side by side, and the
table of every pace and income target with the median and the spread (lowest..highest) of the runs.

  python3 tools/measure_curve.py run OUT [--runs 6] [--jobs 4] [--days 28] [--no-ads] [--tables DIR] [--new-season N]
  python3 tools/measure_curve.py report OUT [OUT2 ...]

"run" plays OUT/run<seed>.csv with seeds 1..runs, at most --jobs at once, with the Release build
(dotnet build -c Release src/PitMerge.App first; the runs play a copy of it in OUT/build); --tables
DIR replaces the copy's content/Json by DIR's tables (written by tools/gen_tables.py --out DIR). The runs'
CSVs are written as they play, so "report" can read a run that is still going. --new-season N
lets the bot start a new season once a season has N titles; the grand prix in the table are the
first season's.
"""
import csv, glob, json, os, shutil, statistics, subprocess, sys, time

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
BUILD = os.path.join(ROOT, "src", "PitMerge.App", "bin", "Release", "net10.0")


def run(out, runs, jobs, days, no_ads, tables, new_season):
    os.makedirs(out, exist_ok=True)
    # A copy of the build, so a rebuild while the runs play does not change them.
    build = os.path.join(out, "build")
    shutil.rmtree(build, ignore_errors=True)
    shutil.copytree(BUILD, build)
    if tables:
        for f in glob.glob(os.path.join(tables, "*.json")):
            shutil.copy(f, os.path.join(build, "content", "Json"))
    exe = os.path.join(build, "PitMerge")
    waiting = list(range(1, runs + 1))
    going = []
    while waiting or going:
        while waiting and len(going) < jobs:
            seed = waiting.pop(0)
            args = [exe, "--autoplay", os.path.join(out, "run%d.csv" % seed), "--autoplay-days", str(days),
                    "--data-dir", os.path.join(out, "data%d" % seed), "--seed", str(seed)]
            if no_ads:
                args.append("--autoplay-no-ads")
            if new_season:
                args += ["--autoplay-new-season", new_season]
            log = open(os.path.join(out, "run%d.log" % seed), "w")
            going.append((seed, subprocess.Popen(args, stdout=log, stderr=subprocess.STDOUT), log))
        time.sleep(5)
        for g in list(going):
            if g[1].poll() is not None:
                g[2].close()
                going.remove(g)
                print("run %d done (exit %d)" % (g[0], g[1].returncode), flush=True)


def rows(path):
    with open(path, newline="") as f:
        return [r for r in csv.DictReader(f)]


def tables_of(path):
    """The shop and level tables the run played with (its build's copy)."""
    d = os.path.join(os.path.dirname(path), "build", "content", "Json")
    if not os.path.isdir(d):
        d = os.path.join(ROOT, "content", "Json")
    shop = json.load(open(os.path.join(d, "shop.json")))["shop"]
    level = json.load(open(os.path.join(d, "level.json")))["level"]
    return shop, level


def one(path):
    """The figures of one run."""
    rs = rows(path)
    shop, level = tables_of(path)
    adds = [(k, r["reward"]) for k, r in shop.items() if r.get("type") == "ads" and r.get("formula") == "add"]
    if not rs:
        return None
    f = {"days": float(rs[-1]["life_hours"]) / 24, "play": float(rs[-1]["play_min"])}
    gp = {}
    stretch, last, worst_at = 0.0, 0.0, 0.0
    purchase, offline, ads, consol, uncapped = [], [], [], [], []
    for r in rs:
        ev, t, day = r["event"], float(r["play_min"]), float(r["life_hours"]) / 24
        if ev == "first merge":
            f["first merge"] = t
        if ev.startswith("level ") and "first level-up" not in f:
            f["first level-up"] = t
        if ev.startswith("season "):
            f.setdefault("seasons", []).append((int(ev.split()[1]), t, day))
        if ev.startswith("won grand prix ") and "seasons" not in f:   # the first season's; later seasons start again at 1
            gp[int(ev.split()[-1])] = (t, day)
        season = len(f.get("seasons", [])) + 1
        f.setdefault("gold", {})[season] = max(f.get("gold", {}).get(season, 0), float(r["gold"]))
        if ev == "won grand prix 10" and season > 1:
            f.setdefault("tenth", {}).setdefault(season, day - f["seasons"][-1][2])
        if day <= 28 and (ev.startswith("level ") or ev.startswith("won grand prix ") or ev.startswith("title ")):
            if t - last > stretch:
                stretch, worst_at = t - last, last
            last = t
        price, income, off = float(r["price"]), float(r["income_min"]), float(r["offline_sec"])
        if income > 0 and r["event"] == "" and day <= 28:
            purchase.append((int(day) + 1, price / income))
            offline.append((int(day) + 1, off * 60 / income))
        if income > 0 and day <= 28 and "prize_all" in r:
            # What the advertisement formulas pay without any cap, in minutes of the income of the moment.
            for k, reward in adds:
                uncapped.append((int(day) + 1, k, (float(r["prize_all"]) * reward + 2 * price) / income))
            if ev.startswith("level ") and ev.split()[1] in level:
                uncapped.append((int(day) + 1, "level x2", 2 * level[ev.split()[1]]["rewardGold"] / income))
        if ev == "race lost" and income > 0:
            consol.append((int(day) + 1, 3 * price / income))
        if ev.startswith("ad reward "):
            ads.append((int(day) + 1, float(ev.split()[2])))
    if rs and float(rs[-1]["life_hours"]) / 24 <= 28 and float(rs[-1]["play_min"]) - last > stretch:
        stretch, worst_at = float(rs[-1]["play_min"]) - last, last
    f["gp"] = gp
    f["stretch"] = (stretch, worst_at)
    f["purchase"], f["offline"], f["ads"], f["consol"] = purchase, offline, ads, consol
    f["uncapped"] = uncapped
    f["titles"] = int(rs[-1]["titles"])
    f["level"] = int(rs[-1]["level"])
    return f


def fmt(xs, unit=""):
    xs = [x for x in xs if x is not None]
    if not xs:
        return "-"
    return "%.1f%s (%.1f..%.1f, %d)" % (statistics.median(xs), unit, min(xs), max(xs), len(xs))


def band(pairs, lo_day, hi_day):
    return [v for d, v in pairs if lo_day <= d <= hi_day]


def report(outs):
    for out in outs:
        runs = [one(p) for p in sorted(glob.glob(os.path.join(out, "run*.csv")))]
        runs = [r for r in runs if r]
        print("## %s: %d runs, %s days played" % (out, len(runs), fmt([r["days"] for r in runs])))
        print("| target | median (lowest..highest, runs) |")
        print("|---|---|")
        print("| first merge < 1 min | %s |" % fmt([r.get("first merge") for r in runs], " min"))
        print("| first level-up < 3 min | %s |" % fmt([r.get("first level-up") for r in runs], " min"))
        for k in range(1, 11):
            t = [r["gp"][k][0] for r in runs if k in r["gp"]]
            d = [r["gp"][k][1] + 1 for r in runs if k in r["gp"]]
            ratio = [r["gp"][k][0] / r["gp"][k - 1][0] for r in runs if k in r["gp"] and k - 1 in r["gp"] and k > 1]
            print("| grand prix %d | %s, day %s%s |" % (k, fmt(t, " min"), fmt(d), (", x" + fmt(ratio)) if ratio else ""))
        print("| titles by the end | %s |" % fmt([r["titles"] for r in runs]))
        s2 = [r["seasons"][0][2] + 1 for r in runs if r.get("seasons")]
        if s2:
            print("| season 2 starts (day) | %s |" % fmt(s2))
        for n in (2, 3):
            t10 = [r["tenth"][n] for r in runs if n in r.get("tenth", {})]
            if t10:
                first = [r["gp"][10][1] for r in runs if n in r.get("tenth", {}) and 10 in r["gp"]]
                print("| season %d: days from its start to its tenth (share of season 1's) | %s (%s) |"
                      % (n, fmt(t10), fmt([a / b for a, b in zip(t10, first)])))
        for n in (1, 2, 3):
            g = [r["gold"][n] for r in runs if n in r.get("gold", {})]
            if g:
                print("| season %d: largest gold balance | %.2g (%.2g..%.2g, %d) |" % (n, statistics.median(g), min(g), max(g), len(g)))
        print("| level at the end | %s |" % fmt([r["level"] for r in runs]))
        print("| longest stretch with no level-up, win or title (min of play) | %s |" % fmt([r["stretch"][0] for r in runs], " min"))
        for lo, hi in ((1, 1), (2, 3), (4, 7), (8, 14), (15, 21), (22, 28)):
            p = [statistics.median(band(r["purchase"], lo, hi)) for r in runs if band(r["purchase"], lo, hi)]
            pmax = [max(band(r["purchase"], lo, hi)) for r in runs if band(r["purchase"], lo, hi)]
            o = [statistics.median(band(r["offline"], lo, hi)) * 100 for r in runs if band(r["offline"], lo, hi)]
            a = [max(band(r["ads"], lo, hi)) for r in runs if band(r["ads"], lo, hi)]
            c = [max(band(r["consol"], lo, hi)) for r in runs if band(r["consol"], lo, hi)]
            print("| days %d-%d: purchase (min of lap income) median / largest | %s / %s |" % (lo, hi, fmt(p), fmt(pmax)))
            print("| days %d-%d: offline as %% of online | %s |" % (lo, hi, fmt(o)))
            print("| days %d-%d: largest gold ad / consolation (min of income) | %s / %s |" % (lo, hi, fmt(a), fmt(c)))
            kinds = sorted({k for r in runs for _, k, _ in r["uncapped"]})
            parts = []
            for k in kinds:
                u = [max(v for d, kk, v in r["uncapped"] if kk == k and lo <= d <= hi) for r in runs
                     if any(kk == k and lo <= d <= hi for d, kk, _ in r["uncapped"])]
                parts.append("%s %s" % (k, fmt(u)))
            if parts:
                print("| days %d-%d: largest uncapped ad by its formula (min of income) | %s |" % (lo, hi, "; ".join(parts)))
        print()


def main():
    a = sys.argv[1:]
    if len(a) < 2 or a[0] not in ("run", "report"):
        sys.exit(__doc__)

    def opt(name, default):
        return a[a.index(name) + 1] if name in a else default
    if a[0] == "run":
        run(a[1], int(opt("--runs", 6)), int(opt("--jobs", 4)), float(opt("--days", 28)), "--no-ads" in a, opt("--tables", None),
            opt("--new-season", None))
        report([a[1]])
    else:
        report([x for x in a[1:] if not x.startswith("--")])


if __name__ == "__main__":
    main()
