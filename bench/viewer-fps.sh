#!/usr/bin/env bash
# Frame rate of the track viewer (a track and a full grid of ten cars from the game's tables) in a
# 540 x 960 window on a virtual display (tools/with-display.sh). Prints frames per second of drawing.
# Usage: bench/viewer-fps.sh [GP_ID] [FRAMES]   (GRAPHICS=auto|low|medium|high, default high: 4x anti-aliasing)
set -euo pipefail
cd "$(dirname "$0")/.."
GP="${1:-gp_5}"
FRAMES="${2:-600}"
OUT="$(mktemp -d)"
trap 'rm -rf "$OUT"' EXIT
dotnet build src/PitMerge.App -c Release -v quiet -nologo >/dev/null
PITMERGE_VIEWER_CARS=10 PITMERGE_VIEWER_UNCAPPED="${UNCAPPED:-1}" tools/with-display.sh \
  dotnet run --project src/PitMerge.App -c Release --no-build -- --graphics "${GRAPHICS:-high}" \
  --view-track "$GP" --frames "$FRAMES" --data-dir "$OUT/data" --stats "$OUT/stats.json" >/dev/null
python3 - "$OUT/stats.json" <<'PY'
import json, sys
s = json.load(open(sys.argv[1]))
d = s["drawMs"]; u = s["updateMs"]
print(f"frames {s['frames']} in {s['wallSeconds']} s: {s['frames'] / s['wallSeconds']:.1f} fps (UNCAPPED=0 caps it at 60 like the game)")
print(f"draw ms mean {d['mean']} p95 {d['p95']} max {d['max']}; update ms mean {u['mean']}")
print(f"draw-limited rate: {1000.0 / max(d['mean'], 1e-6):.0f} fps; mesh draws {s['counters'].get('render.meshDraws')}, particles {s['counters'].get('render.particles')}")
print(f"allocated bytes over the run: {s['allocatedBytes']}")
PY
