#!/usr/bin/env bash
# CPU seconds per wall second (user + system, all threads, from /proc) of the game on the garage
# screen while focused, while another window has the focus, and while minimised, next to a bare
# window that runs the same window loop (same size, same frame rates, nothing drawn but a clear).
# Also shows that the minimised game kept running: its saved alive moment moves on meanwhile.
#
# Usage: bench/session-cpu.sh [SECONDS_PER_STATE]
# Uses $DISPLAY when set, else starts Xvfb on :${BENCH_DISPLAY:-99}. Minimising needs a window
# manager: an EWMH one already running, or openbox (apt-get install openbox), which is started.
# Focus moves to an xmessage window; minimising is xdotool windowminimize.
set -euo pipefail
cd "$(dirname "$0")/.."
EACH="${1:-10}"
WORK="$(mktemp -d)"
STARTED=()
cleanup() { for p in "${STARTED[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$WORK"; }
trap cleanup EXIT

for tool in xdotool xmessage xprop python3; do
  command -v "$tool" >/dev/null || { echo "session-cpu: needs $tool" >&2; exit 1; }
done
dotnet build src/PitMerge.App -c Release -v quiet -nologo >/dev/null
dotnet build bench/PitMerge.Bench -c Release -v quiet -nologo >/dev/null
GAME=src/PitMerge.App/bin/Release/net10.0/PitMerge.dll
BARE=bench/PitMerge.Bench/bin/Release/net10.0/PitMerge.Bench.dll

if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=":${BENCH_DISPLAY:-99}"
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 >/dev/null 2>&1 & STARTED+=($!)
  sleep 1
fi
if ! xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q "window id"; then
  command -v openbox >/dev/null || { echo "session-cpu: minimising needs a window manager (apt-get install openbox)" >&2; exit 1; }
  openbox >/dev/null 2>&1 & STARTED+=($!)
  sleep 1
fi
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

# Prints "focused unfocused minimised moved" for process $1 after a settling wait of $2 seconds
# (moved: seconds the game's alive moment advanced while minimised).
measure() {
  local pid=$1 wid f u m a0 a1
  wid=$(xdotool search --sync --pid "$pid" | head -1)
  sleep "$2"
  xdotool windowactivate --sync "$wid"; sleep 2; f=$(cpu "$pid" "$EACH")
  xdotool windowactivate --sync "$OTHER"; sleep 2; u=$(cpu "$pid" "$EACH")
  xdotool windowminimize --sync "$wid"; sleep 2
  a0=$(alive "$WORK/data/prefs.db"); m=$(cpu "$pid" "$EACH"); a1=$(alive "$WORK/data/prefs.db")
  xdotool windowactivate --sync "$wid"
  echo "$f $u $m $(( (a1 - a0) / 10000000 ))"
}

dotnet "$GAME" --data-dir "$WORK/data" --seed 7 >/dev/null 2>&1 & GPID=$!; STARTED+=($GPID)
read -r GF GU GM MOVED < <(measure "$GPID" 8)
kill "$GPID"

dotnet "$BARE" bare-window >/dev/null 2>&1 & BPID=$!; STARTED+=($BPID)
read -r BF BU BM _ < <(measure "$BPID" 2)
kill "$BPID"

python3 - "$GF" "$GU" "$GM" "$BF" "$BU" "$BM" "$MOVED" "$EACH" "$(nproc)" "$(cut -d' ' -f1 /proc/loadavg)" <<'PY'
import sys
gf, gu, gm, bf, bu, bm = map(float, sys.argv[1:7])
moved, each, cores, load = sys.argv[7:]
print(f"CPU seconds per wall second, {each} s per state ({cores} cores, load {load}):")
print(f"{'':12}{'focused':>10}{'unfocused':>11}{'minimised':>11}")
print(f"{'garage':12}{gf:10.3f}{gu:11.3f}{gm:11.3f}")
print(f"{'bare window':12}{bf:10.3f}{bu:11.3f}{bm:11.3f}")
print(f"garage unfocused / focused: {gu / gf:.2f} (goal at most 0.25); minimised / focused: {gm / gf:.3f}")
print(f"while minimised the game kept running: its alive moment moved {moved} s")
PY
