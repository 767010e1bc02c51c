#!/usr/bin/env bash
# Start-up time and steady memory of the game next to a bare Raylib-cs window (bench/BareWindow) of
# the same size and window flags, run in turns so that a busy machine weighs on both alike. Prints
# the median of each figure and the ratios:
#   first frame      ms from the process start to the first frame shown (the game: of the garage)
#   headless start   wall seconds of `--headless --frames 1` against the .NET runtime starting an empty program
#   steady memory    resident MB after SECONDS of the garage (the game's --stats sample), and the managed heap
#
# The bare window of each turn is made with the game's anti-aliasing and frame rate, read from the
# log line the game wrote in the same turn (as bench/compare.sh does), so the ratios compare like with like.
#
# Usage: bench/startup-memory.sh [RUNS] [SECONDS]   (defaults 5 and 10)
# GAME_DLL measures another build: a PitMerge.dll, or a native executable (tools/publish-native.sh).
# GRAPHICS=auto|low|medium|high: the game's --graphics (default auto; empty: none given, for builds without it).
# Uses $DISPLAY when set, else runs on a display of its own (tools/with-display.sh). Each game run starts from an
# empty data folder, a new player; with WARM=1 the data folder's cache/ (fonts, music, the table
# check) made by the first run is kept for the others, as on a player's second start.
set -euo pipefail
[ -n "${DISPLAY:-}" ] || exec "$(dirname "$0")/../tools/with-display.sh" "$0" "$@"
cd "$(dirname "$0")/.."
RUNS="${1:-5}"
SECS="${2:-10}"
WORK="$(mktemp -d)"
STARTED=()
cleanup() { for p in "${STARTED[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$WORK"; }
trap cleanup EXIT

dotnet build src/PitMerge.App -c Release -v quiet -nologo >/dev/null
dotnet build bench/BareWindow -c Release -v quiet -nologo >/dev/null
GAME="${GAME_DLL:-src/PitMerge.App/bin/Release/net10.0/PitMerge.dll}"  # GAME_DLL: another build to measure
GAME_RUN=(dotnet "$GAME"); [[ "$GAME" == *.dll ]] || GAME_RUN=("$GAME")  # a native executable runs by itself
BARE=bench/BareWindow/bin/Release/net10.0/BareWindow.dll

GRAPHICS="${GRAPHICS-auto}"
GRAPHICS_ARGS=()
[ -n "$GRAPHICS" ] && GRAPHICS_ARGS=(--graphics "$GRAPHICS")

for i in $(seq "$RUNS"); do
  data="$WORK/data"
  if [ "${WARM:-0}" = 1 ] && [ -d "$data" ]; then find "$data" -mindepth 1 -maxdepth 1 ! -name cache -exec rm -rf {} +; else rm -rf "$data"; fi
  # Both run for SECONDS at the game's frame rate cap (its log says which; 60 before the first turn).
  FPS="${CAP:-60}"
  "${GAME_RUN[@]}" --frames "$((SECS * FPS))" --stats "$WORK/game.json" --data-dir "$data" "${GRAPHICS_ARGS[@]}" >/dev/null 2>&1
  LINE=$(grep -m1 "graphics: " "$data/pitmerge.log" || true)
  BARE_ARGS=()
  case "$LINE" in *"anti-aliasing off"*) BARE_ARGS+=(--no-msaa) ;; esac
  CAP=$(sed -n 's/.*frame rate cap \([0-9][0-9]*\).*/\1/p' <<<"$LINE")
  BARE_ARGS+=(--fps "${CAP:-60}")
  dotnet "$BARE" --frames "$((SECS * ${CAP:-60}))" "${BARE_ARGS[@]}" >"$WORK/bare.json" 2>/dev/null
  python3 - "$WORK" <<'PY'
import json, sys
w = sys.argv[1]
b = json.load(open(f"{w}/bare.json")); g = json.load(open(f"{w}/game.json"))
with open(f"{w}/window.tsv", "a") as f:
    f.write(f"{b['firstFrameMs']}\t{b['rssMb']}\t{g['firstFrameMs']}\t{g['firstGarageFrameMs']}\t{g['rssMb']}\t{g['managedHeapMb']}\n")
PY
  python3 - "$BARE" "$data" "${GAME_RUN[@]}" >>"$WORK/headless.tsv" <<'PY'
import subprocess, sys, time
def wall(cmd):
    t0 = time.monotonic(); subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True); return time.monotonic() - t0
print(f"{wall(['dotnet', sys.argv[1], '--exit'])}\t{wall(sys.argv[3:] + ['--headless', '--frames', '1', '--data-dir', sys.argv[2] + '-headless'])}")
PY
done

python3 - "$WORK" "$LINE" "${BARE_ARGS[*]}" <<'PY'
import statistics as st, sys
w = sys.argv[1]
rows = [list(map(float, l.split())) for l in open(f"{w}/window.tsv")]
hl = [list(map(float, l.split())) for l in open(f"{w}/headless.tsv")]
m = lambda rs, i: st.median(r[i] for r in rs)
bare_ff, bare_rss, ff, garage, rss, heap = (m(rows, i) for i in range(6))
runtime, headless = m(hl, 0), m(hl, 1)
print(f"runs: {len(rows)} (medians); game: {sys.argv[2].split('INFO ', 1)[-1] if sys.argv[2] else 'no graphics line in its log'}; bare window: {sys.argv[3]}")
print(f"first frame      bare {bare_ff:.0f} ms   game {ff:.0f} ms, garage {garage:.0f} ms   garage/bare {garage / bare_ff:.2f}x")
print(f"headless start   runtime {runtime * 1000:.0f} ms   game {headless * 1000:.0f} ms   over the runtime {(headless - runtime) * 1000:.0f} ms")
print(f"steady memory    bare {bare_rss:.0f} MB   game {rss:.0f} MB (managed heap {heap:.1f} MB)   game/bare {rss / bare_rss:.2f}x")
PY
