#!/usr/bin/env bash
# Runs a command on a virtual X display of its own: starts Xvfb on a free number of the range in
# PITMERGE_TEST_DISPLAYS ("120-129"; by default 200-299, the window tests' range too), exports
# DISPLAY, runs the command and stops the server after it. When every number is in use it waits
# (up to WAIT_SECONDS, default 600) for one to come free. Exits with the command's exit code.
# Usage: tools/with-display.sh [-s "-screen 0 1366x768x24"] COMMAND [ARGS...]
# The default screen, 1280 x 1100, is tall enough that the game's first window (at most 90 % of the
# screen's height) is its design size, 540 x 960.
set -euo pipefail
screen=(-screen 0 1280x1100x24)
if [ "${1:-}" = "-s" ]; then read -r -a screen <<<"$2"; shift 2; fi
[ $# -gt 0 ] || { echo "usage: $0 [-s SERVER_ARGS] COMMAND [ARGS...]" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "with-display: needs Xvfb (Debian package xvfb)" >&2; exit 1; }

range="${PITMERGE_TEST_DISPLAYS:-200-299}"
first="${range%-*}" last="${range#*-}"
[[ "$first" =~ ^[0-9]+$ && "$last" =~ ^[0-9]+$ && "$first" -le "$last" ]] || { echo "with-display: PITMERGE_TEST_DISPLAYS=$range is not a range such as 120-129" >&2; exit 2; }

# A number is in use while its lock names a live process; a stale lock the new server clears itself.
in_use() {
  local lock="/tmp/.X$1-lock" pid
  [ -e "$lock" ] || return 1
  pid="$(tr -d ' \n' <"$lock" 2>/dev/null || true)"
  [[ "$pid" =~ ^[0-9]+$ ]] || return 0
  [ -d "/proc/$pid" ]
}

server=""
stop() { if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi; }
trap stop EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

deadline=$(( $(date +%s) + ${WAIT_SECONDS:-600} ))
while [ -z "$server" ]; do
  for n in $(seq "$first" "$last"); do
    in_use "$n" && continue
    Xvfb ":$n" "${screen[@]}" -nolisten tcp >/dev/null 2>&1 &
    pid=$!
    for _ in $(seq 1 300); do
      [ -S "/tmp/.X11-unix/X$n" ] && break
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.1
    done
    if kill -0 "$pid" 2>/dev/null && [ -S "/tmp/.X11-unix/X$n" ]; then server=$pid; export DISPLAY=":$n"; break; fi
    # Someone else took the number between our look and the server's start: try the next.
    kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  done
  if [ -z "$server" ]; then
    [ "$(date +%s)" -lt "$deadline" ] || { echo "with-display: no free X display number in $first-$last (set PITMERGE_TEST_DISPLAYS to a free range)" >&2; exit 1; }
    sleep 1
  fi
done
unset WAYLAND_DISPLAY
# Scripts that must own their display (a window manager on it) run themselves under this once.
export WITH_DISPLAY="$DISPLAY"
set +e
"$@"
code=$?
set -e
exit "$code"
