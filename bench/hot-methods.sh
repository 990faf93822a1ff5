#!/usr/bin/env bash
# Writes src/NineRooms/hot-methods.txt, the order the native compiler lays the game's code out in: the methods a
# frame runs first (a waiting host's, then a windowed match's and lobby's), then those a start runs. Packed
# together, a frame after 16 ms of sleep touches a few pages of code instead of a hundred scattered over 3 MB.
# Names the code no longer has are skipped by the compiler, so a stale list only lays out less well; run this again
# after large changes. Needs root (namespaces), perf, xvfb-run.
#
#   bench/hot-methods.sh [--seconds 20]
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
seconds=20
[[ "${1:-}" == "--seconds" ]] && seconds="$2"
work="$(mktemp -d)"
ns="nr-hot-$$"
cleanup() {
  pkill -P $$ 2>/dev/null || true
  ip netns del "$ns" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# Laid out without a list, so the profile names every method as the compiler names it.
dotnet publish "$here/src/NineRooms" -c Release -r linux-x64 -o "$work/bin" -p:IlcOrderFile= -nologo -v quiet -clp:ErrorsOnly
game="$here/src/NineRooms/bin/Release/net10.0/linux-x64/native/NineRooms"
export HOME="$work/home" XDG_CONFIG_HOME="$work/home/config" XDG_CACHE_HOME="$work/home/cache" XDG_DATA_HOME="$work/home/data"
mkdir -p "$HOME"
ip netns add "$ns"
ip -n "$ns" link set lo up
in_ns() { ip netns exec "$ns" "$@"; }

# The game's own symbols of one recording, most sampled first.
symbols() {
  perf report -i "$1" --no-children --sort dso,sym -g none 2>/dev/null \
    | awk '$3 == "[.]" && $2 == "NineRooms" && $4 ~ /^[A-Za-z_]/ { print $4 }'
}

# Profiles the main thread of a running game for $seconds after a few seconds of start.
frames() {
  local name="$1"; shift
  "$@" --settings "$work/$name.json" > "$work/$name.out" 2>&1 &
  local started=$!
  sleep 5
  # The game itself, not the wrapper that started it.
  local pid
  pid="$(pgrep -n -f -- "--settings $work/$name.json")"
  perf record -q -F 20000 -t "$pid" -o "$work/$name.data" -- sleep "$seconds" > /dev/null 2>&1
  kill "$pid"
  wait "$started" 2>/dev/null || true
  symbols "$work/$name.data" > "$work/$name.txt"
}

# Every run in the namespace: a lobby searches its LAN, and this one has only loopback.
frames waiting in_ns "$game" --headless --host
frames match in_ns xvfb-run -n 143 -a -s "-screen 0 1280x720x24" "$game" --single
frames lobby in_ns xvfb-run -n 144 -a -s "-screen 0 1280x720x24" "$game"

printf 'log "FIRST FRAME"\nquit\n' > "$work/first-frame.script"
starts() {
  for _ in $(seq 200); do
    in_ns "$game" --headless --script "$work/first-frame.script" --settings "$work/start.json" > /dev/null
  done
}
export -f starts in_ns
export game work ns
perf record -q -F 49000 -o "$work/start.data" -- bash -c starts > /dev/null 2>&1
symbols "$work/start.data" > "$work/start.txt"

cat "$work/waiting.txt" "$work/match.txt" "$work/lobby.txt" "$work/start.txt" | awk '!seen[$0]++' > "$here/src/NineRooms/hot-methods.txt"
wc -l "$here/src/NineRooms/hot-methods.txt"
