#!/usr/bin/env bash
# Where a frame's time goes: the natively compiled game (with its symbols kept) and the bare window run under
# valgrind's callgrind, counting the instructions each function runs, per frame, on the main thread and on the
# renderer's worker threads apart. Instruction counts repeat from run to run on a busy machine, where timings do not.
# A window (match or lobby) under a virtual X display, in a network namespace of its own; the redraw mode is that of
# NINEROOMS_REDRAW (full, everything, changes). Needs root, valgrind, xvfb-run.
#
#   bench/frame-profile.sh [--what match|lobby|window] [--redraw full] [--warmup 30] [--seconds 40] [--top 25] [--keep DIR]
#
# --keep DIR keeps callgrind's files (one a thread, .1-01 the main thread) for callgrind_annotate or kcachegrind.
#
# The warm-up runs uninstrumented (the first frames compile the renderer's shaders); valgrind slows the programs
# some fifty times, so 40 s gives a few dozen frames.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
what=match redraw=full warmup=30 seconds=40 top=25 keep=
while (( $# )); do
  case "$1" in
    --what) what="$2"; shift 2 ;;
    --redraw) redraw="$2"; shift 2 ;;
    --warmup) warmup="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --top) top="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

work="$(mktemp -d)"
ns="nr-profile-$$"
cleanup() {
  [[ -n "${pid:-}" ]] && kill "$pid" 2>/dev/null || true
  ip netns del "$ns" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

build() { dotnet "$@" -c Release -nologo -v quiet -clp:ErrorsOnly; }
# Symbols kept in the program itself (valgrind cannot read the separate debug file the compiler writes).
build publish "$here/src/NineRooms" -r linux-x64 -o "$work/game" -p:StripSymbols=false -p:DebugType=none -p:DebugSymbols=false
build publish "$here/bench/NineRooms.Floors" -r linux-x64 -o "$work/floors" -p:StripSymbols=false -p:DebugType=none -p:DebugSymbols=false
dotnet build-server shutdown > /dev/null

case "$what" in
  match) program=("$work/game/NineRooms" --single --broadcast 127.0.0.1 --settings "$work/settings.json") ;;
  lobby) program=("$work/game/NineRooms" --broadcast 127.0.0.1 --settings "$work/settings.json") ;;
  window) program=("$work/floors/NineRooms.Floors" window 3600) ;;
  *) echo "--what is match, lobby or window" >&2; exit 2 ;;
esac

ip netns add "$ns"
ip -n "$ns" link set lo up
export XDG_CONFIG_HOME="$work/config" XDG_CACHE_HOME="$work/cache" XDG_STATE_HOME="$work/state" NINEROOMS_REDRAW="$redraw"
out="$work/callgrind.out"
ip netns exec "$ns" xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  valgrind --tool=callgrind --separate-threads=yes --instr-atstart=no --callgrind-out-file="$out" "${program[@]}" \
  > "$work/run.log" 2>&1 &
sleep "$warmup"
# The tool's own process (xvfb-run's shell carries the same command line).
pid=""
for candidate in $(pgrep -f -- "--callgrind-out-file=$out"); do
  [[ "$(cat "/proc/$candidate/comm" 2>/dev/null)" == callgrind* ]] && pid="$candidate"
done
[[ -z "$pid" ]] && { echo "the program did not start under valgrind; see its log:" >&2; cat "$work/run.log" >&2; exit 1; }
callgrind_control -i on "$pid" > /dev/null
sleep "$seconds"
callgrind_control -d "$pid" > /dev/null
sleep 2
kill "$pid" 2>/dev/null || true
wait 2>/dev/null || true
pid=""

[[ -n "$keep" ]] && mkdir -p "$keep" && cp "$out".1-* "$keep"/
# One file per thread; the first is the main thread. Frames: calls of the buffer swap.
main="$out.1-01"
calls() {
  awk -v want="$1" '
    /^c?fn=\(/ { match($0, /\(([0-9]+)\)/); id = substr($0, RSTART + 1, RLENGTH - 2); rest = substr($0, RSTART + RLENGTH + 1)
                 if (rest != "") name[id] = rest; if ($0 ~ /^cfn=/) callee = id; next }
    /^calls=/ { split(substr($0, 7), a, " "); n[callee] += a[1] }
    END { for (id in n) if (name[id] == want) print n[id] }' "$main"
}
frames="$(calls SwapScreenBuffer)"
[[ -z "$frames" || "$frames" -eq 0 ]] && { echo "no frame was drawn while counting; see $work/run.log" >&2; exit 1; }
main_total="$(awk '/^summary:/ { print $2 }' "$main")"
all_total="$(cat "$out".1-* | awk '/^summary:/ { s += $2 } END { printf "%d", s }')"
echo "$what, NINEROOMS_REDRAW=$redraw: $frames frames counted"
echo "instructions a frame: main thread $((main_total / frames)), renderer's threads $(((all_total - main_total) / frames))"
echo
echo "main thread, instructions a frame, inclusive (each function with what it calls; the GL driver's own have no names):"
callgrind_annotate --inclusive=yes "$main" 2>/dev/null \
  | awk -v f="$frames" -v top="$top" '/^ *[0-9,]+ +\(/ && $0 !~ /PROGRAM TOTALS/ && $0 !~ /\?\?\?:0x/ {
      ir = $1; gsub(",", "", ir); sub(/^ *[0-9,]+ +\([^)]*\) +/, ""); sub(/ \[.*$/, "")
      if (n++ < top) printf "%12d  %s\n", ir / f, $0 }'
