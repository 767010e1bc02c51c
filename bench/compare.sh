#!/usr/bin/env bash
# The game on the garage screen against a bare Raylib-cs window of the same size (bench/BareWindow),
# empty and with its lobby scene (a 3D strip with moving cars under a still UI picture), one after
# the other in one run under a virtual display of its own, and their ratios:
#   start to first frame (ms from the process's start: the game's first garage frame, in a start of its own with
#   nothing but --stats asked for, and a returning player's start on the save it left),
#   CPU seconds per wall second (user + system, all threads, from /proc) focused, unfocused and
#   minimised, and steady resident memory (RSS after the focused period).
# The bare window is made with the game's anti-aliasing and focused frame rate (read from the game's
# log), so the ratios show what the game adds on top of the window it asks for. Also shows that the
# minimised game kept running: its saved alive moment moves on meanwhile.
#
# Usage: bench/compare.sh [SECONDS_PER_STATE]   (ROUNDS=N rounds, default 5, interleaved; medians shown)
# Environment: GRAPHICS=auto|low|medium|high (the game's --graphics, default auto; empty: none given),
# PITMERGE_TEST_DISPLAYS (the range its display's number is picked from, by tools/with-display.sh), GAME_DLL (another build of the
# game to measure, for example an older checkout's src/PitMerge.App/bin/Release/net10.0/PitMerge.dll,
# or a native executable such as tools/publish-native.sh's artifacts/native/PitMerge). Minimising needs a window manager: openbox
# (apt-get install openbox) is started. Focus moves to an xmessage window; minimising is xdotool
# windowminimize; both programs are closed as a window manager's close box would.
set -euo pipefail
# A display of its own, with nothing else on it: the window manager below is started on it.
[ -n "${WITH_DISPLAY:-}" ] || exec "$(dirname "$0")/../tools/with-display.sh" "$0" "$@"
cd "$(dirname "$0")/.."
EACH="${1:-10}"
GRAPHICS="${GRAPHICS-auto}"
WORK="$(mktemp -d)"
STARTED=()
cleanup() { for p in "${STARTED[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$WORK"; }
trap cleanup EXIT

for tool in Xvfb openbox xdotool xmessage xprop python3; do
  command -v "$tool" >/dev/null || { echo "compare: needs $tool" >&2; exit 1; }
done
dotnet build src/PitMerge.App -c Release -v quiet -nologo >/dev/null
dotnet build bench/BareWindow -c Release -v quiet -nologo >/dev/null
GAME="${GAME_DLL:-src/PitMerge.App/bin/Release/net10.0/PitMerge.dll}"
GAME_RUN=(dotnet "$GAME"); [[ "$GAME" == *.dll ]] || GAME_RUN=("$GAME")  # a native build runs by itself
BARE=bench/BareWindow/bin/Release/net10.0/BareWindow.dll

openbox >/dev/null 2>&1 & STARTED+=($!)
for i in $(seq 1 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q "window id" && break; sleep 0.1; done
xmessage -geometry +700+100 "the other window" >/dev/null 2>&1 & STARTED+=($!)
OTHER=$(xdotool search --sync --class xmessage | head -1)

# CPU seconds per wall second of process $1 over $2 seconds.
cpu() {
  python3 - "$1" "$2" <<'PY'
import os, sys, time
pid, secs = sys.argv[1], float(sys.argv[2])
tick = os.sysconf("SC_CLK_TCK")
def used():
    f = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
    return (int(f[11]) + int(f[12])) / tick
c0, t0 = used(), time.monotonic()
time.sleep(secs)
print(f"{(used() - c0) / (time.monotonic() - t0):.3f}")
PY
}

# Resident memory of process $1 in MB.
rss() { awk '/^VmRSS:/ { printf "%.1f\n", $2 / 1024 }' "/proc/$1/status"; }

# Asks window $1 to close (WM_DELETE_WINDOW, as a close box does).
close_window() {
  python3 - "$1" <<'PY'
import ctypes, ctypes.util, sys
x = ctypes.CDLL(ctypes.util.find_library("X11"))
x.XOpenDisplay.restype = ctypes.c_void_p
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
x.XFlush.argtypes = [ctypes.c_void_p]
x.XCloseDisplay.argtypes = [ctypes.c_void_p]
d = x.XOpenDisplay(None)
win = int(sys.argv[1])
ev = (ctypes.c_long * 24)()
# XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5]
ev[0] = 33; ev[2] = 1; ev[3] = d; ev[4] = win
ev[5] = x.XInternAtom(d, b"WM_PROTOCOLS", 0); ev[6] = 32; ev[7] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(d, win, 0, 0, ev)
x.XFlush(d)
x.XCloseDisplay(d)
PY
}

# The game's saved alive moment (local ticks), or 0.
alive() {
  python3 - "$1" <<'PY'
import sqlite3, sys
try:
    row = sqlite3.connect(f"file:{sys.argv[1]}?mode=ro", uri=True).execute("SELECT value FROM prefs WHERE key='aliveTime'").fetchone()
    print(int(row[0]) if row else 0)
except Exception:
    print(0)
PY
}

# The game's frame count as its layout file last gave it (0 for the bare window, which writes none).
frame() { python3 -c 'import json,sys
try: print(json.load(open(sys.argv[1]))["frame"])
except Exception: print(0)' "$WORK/layout.json"; }

# Prints "focused unfocused minimised rss moved fps" for process $1 with window $2 after a settling
# wait of $3 seconds (moved: seconds the game's alive moment advanced while minimised; fps: the
# game's frames a second while focused, from its layout file).
measure() {
  local pid=$1 wid=$2 f u m r a0 a1 n0 n1
  sleep "$3"
  xdotool windowactivate --sync "$wid"; sleep 2
  n0=$(frame); f=$(cpu "$pid" "$EACH"); n1=$(frame); r=$(rss "$pid")
  xdotool windowactivate --sync "$OTHER"; sleep 2; u=$(cpu "$pid" "$EACH")
  xdotool windowminimize --sync "$wid"; sleep 2
  a0=$(alive "$WORK/data/prefs.db"); m=$(cpu "$pid" "$EACH"); a1=$(alive "$WORK/data/prefs.db")
  xdotool windowactivate --sync "$wid"; sleep 1
  echo "$f $u $m $r $(( (a1 - a0) / 10000000 )) $(( (n1 - n0) / EACH ))"
}

# Waits for process $1's window and prints its id.
window_of() {
  local i
  for i in $(seq 1 300); do
    xdotool search --pid "$1" 2>/dev/null | head -1 && return 0
    kill -0 "$1" 2>/dev/null || { echo "compare: process $1 ended before its window appeared" >&2; return 1; }
    sleep 0.1
  done
  echo "compare: no window from process $1" >&2; return 1
}

# Waits for process $1 to end after its window was asked to close.
finish() {
  local i
  for i in $(seq 1 300); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.1; done
  echo "compare: process $1 did not end" >&2; kill "$1"
}

# One round of the game, at the garage of a fresh save: prints "first f u m rss moved fps". Its first
# garage frame comes from its --stats report (firstGarageFrameMs) when it has one, else from the
# first layout file that shows the garage (up to 0.1 s late).
GRAPHICS_ARGS=()
[ -n "$GRAPHICS" ] && GRAPHICS_ARGS=(--graphics "$GRAPHICS")
game_round() {
  local gpid gstart glayout="" gwin first i
  rm -rf "$WORK/data" "$WORK/stats.json" "$WORK/layout.json"
  "${GAME_RUN[@]}" --data-dir "$WORK/data" --seed 7 "${GRAPHICS_ARGS[@]}" --stats "$WORK/stats.json" --layout "$WORK/layout.json" >/dev/null 2>&1 & gpid=$!; STARTED+=($gpid)
  gstart=$(date +%s%N)
  for i in $(seq 1 3000); do
    if grep -q 'LobbyUi/Actions/BuyPartBt"' "$WORK/layout.json" 2>/dev/null; then glayout=$(( ($(date +%s%N) - gstart) / 1000000 )); break; fi
    kill -0 "$gpid" 2>/dev/null || { echo "compare: the game ended before the garage showed" >&2; exit 1; }
    sleep 0.01
  done
  gwin=$(window_of "$gpid")
  local m; m=$(measure "$gpid" "$gwin" 6)
  close_window "$gwin"; finish "$gpid"
  first=$(python3 -c 'import json,sys
try: print(json.load(open(sys.argv[1]))["firstGarageFrameMs"])
except Exception: print(sys.argv[2] or "nan")' "$WORK/stats.json" "$glayout")
  LINE=$(grep -m1 "graphics: " "$WORK/data/pitmerge.log" || true)
  echo "$first $m"
}

# A start on the data folder $1 with nothing but --stats asked for (the layout file that the rounds
# above write costs the first frames time of their own): prints its first garage frame (ms).
start_only() {
  rm -f "$WORK/stats2.json"
  "${GAME_RUN[@]}" --data-dir "$1" --seed 7 "${GRAPHICS_ARGS[@]}" --frames 120 --stats "$WORK/stats2.json" >/dev/null 2>&1 || true
  python3 -c 'import json,sys
try: print(json.load(open(sys.argv[1]))["firstGarageFrameMs"])
except Exception: print("nan")' "$WORK/stats2.json"
}

# A new player's start, then a returning player's on the save it left: prints both first garage frames (ms).
starts() {
  rm -rf "$WORK/starts"
  local new; new=$(start_only "$WORK/starts")
  echo "$new $(start_only "$WORK/starts")"
}

# One round of the bare window, made as the game made its own (with the arguments given: --lobby
# draws its lobby scene): prints "first f u m rss".
BARE_ARGS=()
bare_round() {
  local bpid bwin first f u m r
  dotnet "$BARE" "${BARE_ARGS[@]}" "$@" >"$WORK/bare.json" 2>/dev/null & bpid=$!; STARTED+=($bpid)
  bwin=$(window_of "$bpid")
  read -r f u m r _ _ < <(measure "$bpid" "$bwin" 2)
  close_window "$bwin"; finish "$bpid"
  first=$(python3 -c 'import json,sys
try: print(json.loads(open(sys.argv[1]).read().strip().splitlines()[-1])["firstFrameMs"])
except Exception: print("nan")' "$WORK/bare.json")
  echo "$first $f $u $m $r"
}

# Rounds interleaved (game, bare, lobby, game, bare, lobby, ...) so that the machine's load falls on
# all alike; the figures are the medians of the rounds.
ROUNDS="${ROUNDS:-5}"
GAME_ROWS=(); BARE_ROWS=(); LOBBY_ROWS=(); LOADS=()
for round in $(seq 1 "$ROUNDS"); do
  LOADS+=("$(cut -d' ' -f1 /proc/loadavg)")
  read -r NEW_START RETURNING_START < <(starts)
  read -r _ ROUND_REST < <(game_round)
  GAME_ROWS+=("$NEW_START $ROUND_REST $RETURNING_START")
  LINE=$(grep -m1 "graphics: " "$WORK/data/pitmerge.log" || true)
  if [ "$round" = 1 ]; then
    case "$LINE" in *"anti-aliasing off"*) BARE_ARGS+=(--no-msaa) ;; esac
    CAP=$(sed -n 's/.*frame rate cap \([0-9][0-9]*\).*/\1/p' <<<"$LINE")
    BARE_ARGS+=(--fps "${CAP:-60}")
  fi
  BARE_ROWS+=("$(bare_round)")
  LOBBY_ROWS+=("$(bare_round --lobby)")
  echo "round $round of $ROUNDS: game ${GAME_ROWS[-1]} / bare ${BARE_ROWS[-1]} / lobby ${LOBBY_ROWS[-1]} (load ${LOADS[-1]})" >&2
done
LOADS+=("$(cut -d' ' -f1 /proc/loadavg)")

python3 - "$EACH" "$(nproc)" "$LINE" "${BARE_ARGS[*]}" "$(IFS=,; echo "${LOADS[*]}")" "$(IFS=';'; echo "${GAME_ROWS[*]}")" "$(IFS=';'; echo "${BARE_ROWS[*]}")" "$(IFS=';'; echo "${LOBBY_ROWS[*]}")" <<'PY'
import re, statistics, sys
each, cores, line, bare_args, loads, game_rows, bare_rows, lobby_rows = sys.argv[1:]
def rows(text): return [[float(v) for v in r.split()] for r in text.split(";") if r.strip()]
g, b, l = rows(game_rows), rows(bare_rows), rows(lobby_rows)
med = lambda rs, i: statistics.median(r[i] for r in rs)
loads = [float(x) for x in loads.split(",")]
print(f"game: {line.split('INFO ', 1)[-1] if line else 'no graphics line in its log (an older build: 4x anti-aliasing at 60)'}")
print(f"bare Raylib-cs window 540 x 960: {bare_args}; lobby: the same with --lobby")
print(f"{len(g)} interleaved rounds, {each} s per state, {cores} cores, load {statistics.median(loads):.1f} (median; {min(loads):.1f} to {max(loads):.1f})")
cap = re.search(r"frame rate cap (\d+)", line)
rate = int(cap.group(1)) if cap else 60
gfps = med(g, 6)
busy = gfps < 0.9 * rate
print(f"focused, the game drew about {gfps:.0f} frames a second of its {rate}" + (": the machine is too busy, the CPU figures are low" if busy else ""))
print(f"{'medians':28}{'game':>9}{'bare':>9}{'lobby':>9}{'/bare':>8}{'/lobby':>8}")
def row(name, gi, bi, fmt):
    gv, bv, lv = med(g, gi), med(b, bi), med(l, bi)
    div = lambda x, y: x / y if y else float("nan")
    print(f"{name:28}{gv:>9{fmt}}{bv:>9{fmt}}{lv:>9{fmt}}{div(gv, bv):>8.2f}{div(gv, lv):>8.2f}")
row("start to first frame (ms)", 0, 0, ".0f")
print(f"{'returning player start (ms)':28}{med(g, 7):>9.0f}{'':>18}{med(g, 7) / med(g, 0):>8.2f}  (against the new player's)")
row("CPU focused (cores)", 1, 1, ".3f")
row("CPU unfocused (cores)", 2, 2, ".3f")
row("CPU minimised (cores)", 3, 3, ".3f")
row("steady RSS (MB)", 4, 4, ".1f")
gf, gu, gm = med(g, 1), med(g, 2), med(g, 3)
print(f"game unfocused / focused: {gu / gf:.2f} (goal at most 0.25); minimised / focused: {gm / gf:.3f}")
print(f"while minimised the game kept running: its alive moment moved {med(g, 5):.0f} s (median)")
PY
