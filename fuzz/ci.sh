#!/usr/bin/env bash
# CI's fuzzing step: every harness under afl-fuzz for a while (fuzz/ci.sh [MINUTES], 1 by default), as many at
# once as half the machine's cores allow (NINEROOMS_FUZZ_JOBS=N sets it). Fails when any harness found a crash or
# a hang; fuzz/run.sh has then printed the input and kept it in fuzz/failures/TARGET, where the tests replay it.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
minutes="${1:-1}"
work="${NINEROOMS_FUZZ_WORK:-$root/fuzz/.work}"
mkdir -p "$work"
"$root/fuzz/build.sh" "$work/bin"
targets="$(dotnet "$work/bin/NineRooms.Fuzz.dll" --list | cut -f1)"
at_once="${NINEROOMS_FUZZ_JOBS:-$(( $(nproc) / 2 ))}"
(( at_once >= 1 )) || at_once=1
export NINEROOMS_FUZZ_BUILT=1 NINEROOMS_FUZZ_WORK="$work"
failed=0
rm -f "$work/failed"
# shellcheck disable=SC2086
printf '%s\n' $targets | xargs -P "$at_once" -I{} sh -c '"$1/fuzz/run.sh" "$2" "$3" > "$4/$2.ci.log" 2>&1 || { echo "$2" >> "$4/failed"; }' sh "$root" {} "$minutes" "$work" || true
for target in $targets; do
  tail -n 1 "$work/$target.ci.log"
done
if [[ -s "$work/failed" ]]; then
  list="$(tr '\n' ' ' < "$work/failed")"
  rm -f "$work/failed"
  for target in $list; do echo "--- $target"; cat "$work/$target.ci.log"; done
  echo "fuzzing found failures in: $list"
  failed=1
fi
exit "$failed"
