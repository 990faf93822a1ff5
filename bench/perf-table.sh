#!/usr/bin/env bash
# The whole performance table of docs/performance.md in one command: builds the game twice (the build output on the
# JIT and the download compiled ahead of time), the floors the same two ways and the allocation hook, then runs the
# harness in a network namespace of its own under a virtual X display. Needs root (namespaces), xvfb-run and gcc.
#
#   bench/perf-table.sh [--game-source DIR] [--out DIR] [harness options: --runs 5 --warmup 10 --seconds 20]
#
# --game-source measures the game of another checkout (e.g. an older commit unpacked with git archive) beside the
# floors of this one. Everything the programs send stays inside the namespaces: loopback, and a veth pair on
# 192.0.2.0/24, a documentation network, so the game sees one LAN interface as on a player's machine.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
source="$here"
out="$here/out/perf"
pass=()
while (( $# )); do
  case "$1" in
    --game-source) source="$(cd "$2" && pwd)"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    *) pass+=("$1"); shift ;;
  esac
done

build() { dotnet "$@" -c Release -nologo -v quiet -clp:ErrorsOnly; }
build build "$source/src/NineRooms"
build publish "$source/src/NineRooms" -r linux-x64 -o "$out/published"
build build "$here/bench/NineRooms.Floors"
build publish "$here/bench/NineRooms.Floors" -r linux-x64 -o "$out/floors-native"
build build "$here/bench/AllocationHook"
# The same game compiled the same way with the allocation sampler linked in: a native program loads no startup hook.
counted=()
if [[ -d "$source/bench/CountedGame" ]]; then
  build publish "$source/bench/CountedGame" -r linux-x64 -o "$out/counted-native"
  counted=(--counted-native "$out/counted-native/NineRooms.CountedGame")
fi
build build "$here/bench/NineRooms.EndToEnd"
# The compiler and MSBuild servers stay a while after a build, waking now and then: not beside the measures.
dotnet build-server shutdown > /dev/null

ns="nrb-table-$$"
ip netns add "$ns"
trap 'ip netns del "$ns" 2>/dev/null || true' EXIT
ip -n "$ns" link set lo up
ip -n "$ns" link add lan0 type veth peer name lan1
ip -n "$ns" addr add 192.0.2.1/24 dev lan0
ip -n "$ns" link set lan0 up
ip -n "$ns" link set lan1 up

ip netns exec "$ns" xvfb-run -n 141 -a -s "-screen 0 1280x720x24 -noreset" \
  "$here/bench/NineRooms.EndToEnd/bin/Release/net10.0/NineRooms.EndToEnd" table \
  --game-output "$source/src/NineRooms/bin/Release/net10.0/NineRooms" \
  --game-published "$out/published/NineRooms" \
  --floor-jit "$here/bench/NineRooms.Floors/bin/Release/net10.0/NineRooms.Floors" \
  --floor-native "$out/floors-native/NineRooms.Floors" \
  --hook "$here/bench/AllocationHook/bin/Release/net10.0/NineRooms.AllocationHook.dll" \
  "${counted[@]}" \
  "${pass[@]}"
