#!/usr/bin/env python3
"""A new player in the real window, driven by real input (xdotool) at a person's pace.

  python3 tools/window_player.py --display :159 --minutes 15 --data-dir /tmp/DIR [--exe PATH] [--log FILE]

It starts the game on a fresh data folder with --layout, reads the screen from the layout report
(where each widget is, its text or sprite) and plays as a new player would without advertisements:
answers each dialog, buys parts, merges two of a level (a drag held past the pick-up rest), fits a
part that beats the fitted one, buys the cheapest upgrade it can afford, races when the race button
shows (after a loss once the car has something new), and in a race merges boosts and presses the
booster. It prints the minute each grand prix is won and stops after --minutes (or at the first
win with --stop-at-win). Not a test: the figure it gives is measured once, by hand.
"""
import json, os, random, re, subprocess, sys, time

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")


def opt(name, default):
    return sys.argv[sys.argv.index(name) + 1] if name in sys.argv else default


DISPLAY = opt("--display", ":159")
MINUTES = float(opt("--minutes", 15))
DATA = opt("--data-dir", "/tmp/window-player")
EXE = opt("--exe", os.path.join(ROOT, "src", "PitMerge.App", "bin", "Release", "net10.0", "PitMerge"))
LOG = open(opt("--log", os.path.join(DATA, "player.log")), "a") if "--log" in sys.argv else None
LAYOUT = os.path.join(DATA, "layout.json")
ENV = dict(os.environ, DISPLAY=DISPLAY)


def say(*a):
    line = "[%5.1f min] " % ((time.time() - T0) / 60) + " ".join(str(x) for x in a)
    print(line, flush=True)
    if LOG:
        LOG.write(line + "\n")
        LOG.flush()


def xdo(*args):
    subprocess.run(["xdotool"] + [str(a) for a in args], env=ENV, check=False)


def window_origin():
    out = subprocess.run(["xdotool", "search", "--name", ".", "getwindowgeometry"], env=ENV,
                         capture_output=True, text=True).stdout
    m = re.search(r"Position: (\d+),(\d+)", out)
    return (int(m.group(1)), int(m.group(2))) if m else (0, 0)


def centre(w):
    x, y, wd, ht = w["rect"]
    return ORIGIN[0] + x + wd // 2, ORIGIN[1] + y + ht // 2


def tap(w, what):
    x, y = centre(w)
    xdo("mousemove", x, y)
    time.sleep(0.05)
    xdo("mousedown", 1)
    time.sleep(0.08)
    xdo("mouseup", 1)
    say("tap", what)


def drag(a, b, what):
    (x0, y0), (x1, y1) = centre(a), centre(b)
    xdo("mousemove", x0, y0)
    time.sleep(0.05)
    xdo("mousedown", 1)
    time.sleep(0.3)   # rest past the pick-up delay, as the garage asks
    for k in range(1, 6):
        xdo("mousemove", x0 + (x1 - x0) * k // 5, y0 + (y1 - y0) * k // 5)
        time.sleep(0.04)
    time.sleep(0.1)
    xdo("mouseup", 1)
    say("drag", what)


def layout():
    for _ in range(20):
        try:
            with open(LAYOUT) as f:
                return json.load(f)
        except (OSError, ValueError):
            time.sleep(0.1)
    return None


def find(ws, pattern):
    return [w for w in ws if re.search(pattern, w["path"])]


def first(ws, pattern):
    f = find(ws, pattern)
    return f[0] if f else None


def number(text):
    """A shown amount ("1.50K", "12") as a number."""
    if not text:
        return None
    m = re.match(r"([\d.]+)\s*([KMBT]?)", text.replace(",", ""))
    if not m:
        return None
    return float(m.group(1)) * {"": 1, "K": 1e3, "M": 1e6, "B": 1e9, "T": 1e12}[m.group(2)]


def slots(ws, page, kind="Slot"):
    """(slot widget, item widget, level, part type) for each filled slot of the page's grid."""
    out = []
    for s in find(ws, r"/%s/Grid/%s_\d+$" % (page, kind)):
        item = first(ws, re.escape(s["path"]) + r"/Item$")
        lv = first(ws, re.escape(s["path"]) + r"/Item/LvBg/Lv$")
        if item and lv and lv.get("text", "").isdigit():
            m = re.match(r"icon_part_(\w+?)_\d+", item.get("sprite") or "")
            out.append((s, item, int(lv["text"]), m.group(1) if m else None))
    return out


TYPES = ["motor", "battery", "tire", "card"]


def equipped(ws):
    lv = {}
    for i, t in enumerate(TYPES):
        l = first(ws, r"/CarPanel/Equip_%d/.*Lv$" % i)
        lv[t] = int(l["text"]) if l and (l.get("text") or "").isdigit() and l["alpha"] > 0 else 0
    return lv


# After a lost race the player saves for an upgrade ("Upgrade your car and try again!") and races
# again once the car has a better motor, battery or tire, or an upgrade.
STATE = {"lost": False, "changed": True, "wins": 0, "upgrade_look": 0, "save_for": 0, "lost_at": 0}

# A person does not wait for ever for something new: five minutes after a loss they race again.
RETRY_AFTER_S = 300


def garage(ws):
    hits = [w for w in ws if w["touchable"] and w["hit"]]
    items = slots(ws, "LobbyUi")
    # Merge: two parts of one level.
    by_lv = {}
    for s, item, lv, kind in items:
        if lv in by_lv:
            drag(item, by_lv[lv][0], "merge level %d" % lv)
            return True
        by_lv[lv] = (s, item)
    # Fit: a part above the fitted one of its kind.
    eq = equipped(ws)
    for s, item, lv, kind in items:
        if kind in eq and lv > eq[kind]:
            tap(item, "fit %s %d over %d" % (kind, lv, eq[kind]))
            if kind != "card":
                STATE["changed"] = True
            return True
    race = first(hits, r"LobbyUi/.*Rac\w*Bt$")
    if race and race["enabled"] and (not STATE["lost"] or STATE["changed"] or time.time() - STATE["lost_at"] > RETRY_AFTER_S):
        tap(race, "race")
        STATE["lost"] = False
        return True
    buy = first(hits, r"LobbyUi/Actions/BuyPartBt$")
    gold = number((first(ws, r"LobbyUi/TopBar/Gold$") or {}).get("text"))
    price = number((first(ws, r"BuyPartBt/Price$") or {}).get("text"))
    up = first(hits, r"LobbyUi/Menu/UpgradeBt$")
    if up and STATE["save_for"] and gold is not None and gold >= STATE["save_for"]:
        tap(up, "upgrades, saved %s" % STATE["save_for"])
        return True
    saving = STATE["save_for"] and gold is not None and price is not None and gold - price < STATE["save_for"] and len(items) >= 6
    if buy and buy["enabled"] and not saving and len(items) < len(find(hits, r"/Grid/Slot_\d+$")) + len(items) and gold is not None and price is not None and gold >= price:
        tap(buy, "buy for %s" % price)
        return True
    if up and time.time() - STATE["upgrade_look"] > 45:
        STATE["upgrade_look"] = time.time()
        tap(up, "upgrades")
        return True
    # Nothing to merge and the grid full: the lowest part below its fitted one goes to the bin.
    if len(items) >= len(find(ws, r"/LobbyUi/Grid/Slot_\d+$")) - len(find(ws, r"/LobbyUi/Grid/Slot_\d+/Lock")):
        low = [x for x in items if x[3] in eq and x[2] <= eq[x[3]]]
        trash = first(hits, r"LobbyUi/Actions/Trash$")
        if low and trash:
            drag(min(low, key=lambda x: x[2])[1], trash, "discard level %d" % min(low, key=lambda x: x[2])[2])
            return True
    return False


def race(ws):
    hits = [w for w in ws if w["touchable"] and w["hit"]]
    bt = first(hits, r"StageUi/.*BoosterBt$")
    if bt and bt["enabled"]:
        tap(bt, "booster")
        return True
    boosts = []
    for s in find(ws, r"StageUi/.*Boost\w*_\d+$|StageUi/.*/Slot_\d+$"):
        lv = first(ws, re.escape(s["path"]) + r"/Item/LvBg/Lv$")
        item = first(ws, re.escape(s["path"]) + r"/Item$")
        if lv and item and (lv.get("text") or "").isdigit() and item["alpha"] > 0.6:
            boosts.append((int(lv["text"]), item))
    seen = {}
    for lv, item in boosts:
        if lv in seen:
            drag(item, seen[lv], "boost merge %d" % lv)
            return True
        seen[lv] = item
    return False


def dialog(ws, d):
    kind, path = d["type"], d["path"]
    mine = [w for w in ws if w["path"].startswith(path + "/") and w["touchable"] and w["hit"]]
    if kind == "CarUpgradePopup":
        gold = number((first(ws, r"LobbyUi/TopBar/Gold$") or {}).get("text")) or 0
        best = None
        for bt in find(mine, r"/BuyBt$"):
            cost = number((first(ws, re.escape(bt["path"]) + r"/Cost$") or {}).get("text"))
            if bt["enabled"] and cost is not None and cost <= gold and (best is None or cost < best[0]):
                best = (cost, bt)
        if best:
            tap(best[1], "upgrade for %s" % best[0])
            STATE["changed"], STATE["save_for"] = True, 0
            return True
        if STATE["save_for"] and gold >= STATE["save_for"]:
            # The cost it saved for is not on offer at this gold (the counter ran ahead of the
            # balance, or the cheapest row is not a gold one): stop saving until the next loss.
            say("nothing to buy for", gold, "after saving for", STATE["save_for"],
                [(number((first(ws, re.escape(bt["path"]) + r"/Cost$") or {}).get("text")), bt["enabled"]) for bt in find(mine, r"/BuyBt$")])
            STATE["save_for"], STATE["gave_up"] = 0, True
        if STATE["lost"] and not STATE["save_for"] and not STATE.get("gave_up"):
            costs = [number((first(ws, re.escape(bt["path"]) + r"/Cost$") or {}).get("text")) for bt in find(mine, r"/BuyBt$")]
            costs = [c for c in costs if c]
            STATE["save_for"] = min(costs) if costs else 0
    if kind == "RankResultPopup":
        won = any("/Victory/" in w["path"] and w["alpha"] > 0 for w in ws if w["path"].startswith(path))
        if won:
            STATE["wins"] += 1
            say("WON grand prix %d" % STATE["wins"])
        else:
            STATE["lost"], STATE["changed"], STATE["lost_at"], STATE["gave_up"] = True, False, time.time(), False
            say("lost the race")
    for name in ("OkBt", "CloseBt", "TakeBt", "NoBt", "CancelBt"):
        b = first(mine, r"/%s$" % name)
        if b and b["enabled"]:
            tap(b, "%s in %s" % (name, kind))
            return True
    if kind not in ("LvUpMoneyPopup", "AfkMoneyPopup"):   # these close by themselves after their animation
        xdo("key", "Escape")
        say("escape from", kind, [w["path"][len(path):] for w in mine][:8])
    return False


def main():
    global T0, ORIGIN
    os.makedirs(DATA, exist_ok=True)
    game = subprocess.Popen([EXE, "--data-dir", DATA, "--layout", LAYOUT, "--seed", opt("--seed", "1")], env=ENV,
                            stdout=open(os.path.join(DATA, "game.log"), "w"), stderr=subprocess.STDOUT)
    T0 = time.time()
    time.sleep(6)
    ORIGIN = window_origin()
    say("window at", ORIGIN)
    try:
        while time.time() - T0 < MINUTES * 60 and game.poll() is None:
            doc = layout()
            if not doc:
                time.sleep(1)
                continue
            ws = doc["widgets"]
            did = False
            if doc["dialogs"]:
                did = dialog(ws, doc["dialogs"][-1])
            elif find(ws, r"/StageUi/"):
                did = race(ws)
            elif find(ws, r"/LobbyUi/"):
                did = garage(ws)
            if did and STATE["wins"] and "--stop-at-win" in sys.argv:
                break
            time.sleep(random.uniform(1.0, 2.0) if did else 1.0)
    finally:
        say("stopped: %d grand prix won" % STATE["wins"])
        game.terminate()
        game.wait(timeout=20)


if __name__ == "__main__":
    main()
