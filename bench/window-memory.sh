#!/usr/bin/env bash
# The game's resident memory in its garage window over a long sitting, sampled from /proc, to see
# whether it stays flat and, when it does not, which kind of memory creeps:
#   rss        resident MB (VmRSS)
#   heap       the C heap's main arena ([heap]: the GL driver's and raylib's small blocks)
#   anon       other private anonymous memory: the managed heap, the C heap's other arena and its
#              big blocks (pictures, texture stores), thread stacks
#   code       the runtime's compiled code (memfd:doublemapper) and the loaded files (libraries, images)
#   threads    the process's threads; log: the game's log file in KB
# The game writes its own figures into its log every minute (managed heap, collections), shown
# beside the samples when the run ends.
#
# Usage: bench/window-memory.sh [MINUTES] [SAMPLE_SECONDS]   (defaults 30 and 30)
# Prints a line per sample as it goes, then the change from minute FROM (default 2) to the end, with
# PASS when it is within 2 %. GRAPHICS=auto|low|medium|high (the game's --graphics, default auto);
# GAME_DLL another build (a PitMerge.dll, or a native executable of tools/publish-native.sh).
# Uses $DISPLAY when set, else a display of its own (tools/with-display.sh).
set -euo pipefail
[ -n "${DISPLAY:-}" ] || exec "$(dirname "$0")/../tools/with-display.sh" "$0" "$@"
cd "$(dirname "$0")/.."
MINUTES="${1:-30}"
EVERY="${2:-30}"
FROM="${FROM:-2}"
GRAPHICS="${GRAPHICS-auto}"
WORK="$(mktemp -d)"
GPID=""
cleanup() { [ -n "$GPID" ] && kill "$GPID" 2>/dev/null; rm -rf "$WORK"; }
trap cleanup EXIT

[ -n "${GAME_DLL:-}" ] || dotnet build src/PitMerge.App -c Release -v quiet -nologo >/dev/null
GAME="${GAME_DLL:-src/PitMerge.App/bin/Release/net10.0/PitMerge.dll}"
GAME_RUN=(dotnet "$GAME"); [[ "$GAME" == *.dll ]] || GAME_RUN=("$GAME")
GRAPHICS_ARGS=()
[ -n "$GRAPHICS" ] && GRAPHICS_ARGS=(--graphics "$GRAPHICS")

"${GAME_RUN[@]}" --data-dir "$WORK/data" --seed 7 "${GRAPHICS_ARGS[@]}" >/dev/null 2>&1 & GPID=$!

python3 - "$GPID" "$MINUTES" "$EVERY" "$FROM" "$WORK/data/pitmerge.log" "$(cut -d' ' -f1 /proc/loadavg)" <<'PY'
import os, re, statistics, sys, time
pid, minutes, every, start_min, log, load0 = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), sys.argv[5], sys.argv[6]

def sample():
    heap = anon = code = 0
    kind = None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
                parts = line.split()
                name = parts[5] if len(parts) > 5 else ""
                kind = "heap" if name == "[heap]" else "anon" if name == "" or name.startswith("[stack") or name.startswith("[anon") else "code"
            elif line.startswith("Rss:"):
                kb = int(line.split()[1])
                if kind == "heap": heap += kb
                elif kind == "anon": anon += kb
                else: code += kb
    status = open(f"/proc/{pid}/status").read()
    rss = int(re.search(r"VmRSS:\s+(\d+)", status).group(1))
    threads = int(re.search(r"Threads:\s+(\d+)", status).group(1))
    logkb = os.path.getsize(log) / 1024 if os.path.exists(log) else 0
    return [rss / 1024, heap / 1024, anon / 1024, code / 1024, threads, logkb]

t0 = time.monotonic()
rows = []
print(f"{'min':>6}{'rss':>9}{'heap':>9}{'anon':>9}{'code':>9}{'threads':>9}{'log KB':>9}", flush=True)
while True:
    elapsed = time.monotonic() - t0
    try: s = sample()
    except (FileNotFoundError, ProcessLookupError):
        print("window-memory: the game ended early", file=sys.stderr); sys.exit(1)
    rows.append((elapsed / 60, s))
    print(f"{elapsed / 60:>6.1f}" + "".join(f"{v:>9.1f}" for v in s), flush=True)
    if elapsed >= minutes * 60: break
    time.sleep(max(0.0, every - (time.monotonic() - t0 - elapsed)))

load1 = open("/proc/loadavg").read().split()[0]
after = [s for m, s in rows if m >= start_min - 1e-6]
first, last = after[0], after[-1]
print(f"from minute {start_min:g} to {rows[-1][0]:.1f} (load {load0} then {load1}):")
for i, name in enumerate(["rss", "heap", "anon", "code"]):
    print(f"  {name:6} {first[i]:8.1f} -> {last[i]:8.1f} MB  ({last[i] - first[i]:+.1f} MB, {100 * (last[i] / first[i] - 1) if first[i] else 0:+.2f} %)")
peak = max(s[0] for s in after)
change = 100 * (last[0] / first[0] - 1)
print(f"  rss peak {peak:.1f} MB; change {change:+.2f} %: {'PASS' if abs(change) <= 2 and peak <= first[0] * 1.02 else 'FAIL'} (flat within 2 %)")
PY
status=$?
# The game's own figures, as it logged them.
grep -h "Memory:" "$WORK/data/pitmerge.log" 2>/dev/null | sed 's/^/  game: /' || true
exit $status
