#!/usr/bin/env bash
# Runs one harness under afl-fuzz for a while: fuzz/run.sh TARGET MINUTES
#   TARGET   a harness (dotnet fuzz/.work/bin/NineRooms.Fuzz.dll --list names them all)
#   MINUTES  how long afl-fuzz runs (a fraction is fine: 0.5)
# Seeds come from fuzz/corpus/TARGET and fuzz/failures/TARGET, the dictionary from fuzz/dict/TARGET.dict. Findings
# go to fuzz/.work/findings/TARGET. Every crash or hang found is copied to fuzz/failures/TARGET (where the tests
# replay it) and printed in hex for the log; the run then fails. The last line gives the campaign's figures.
# NINEROOMS_FUZZ_BUILT=1 takes the instrumented build as it is (fuzz/ci.sh builds once for all targets);
# NINEROOMS_FUZZ_WORK=FOLDER puts the build and the findings elsewhere (two builds side by side).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
target="${1:?usage: fuzz/run.sh TARGET MINUTES}"
minutes="${2:?usage: fuzz/run.sh TARGET MINUTES}"
work="${NINEROOMS_FUZZ_WORK:-$root/fuzz/.work}"
bin="$work/bin"
if [[ "${NINEROOMS_FUZZ_BUILT:-}" != 1 || ! -e "$bin/.instrumented" ]]; then
  mkdir -p "$work"
  flock "$work/build.lock" "$root/fuzz/build.sh" "$bin"
fi
dotnet "$bin/NineRooms.Fuzz.dll" --list | cut -f1 | grep -qx "$target" || { echo "no harness named $target"; exit 2; }

seeds="$work/seeds/$target"
findings="$work/findings/$target"
rm -rf "$seeds" "$findings"
mkdir -p "$seeds" "$(dirname "$findings")"
cp "$root/fuzz/corpus/$target"/* "$seeds"/
if compgen -G "$root/fuzz/failures/$target/*" > /dev/null; then cp "$root/fuzz/failures/$target"/* "$seeds"/; fi
dictionary=()
[[ -f "$root/fuzz/dict/$target.dict" ]] && dictionary=(-x "$root/fuzz/dict/$target.dict")
seconds="$(awk -v m="$minutes" 'BEGIN { s = int(m * 60); print (s < 1 ? 1 : s) }')"

# The target is dotnet, not an instrumented binary; the runtime needs its address space; a core file is of no use.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_QUIET=1
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_TieredPGO=0
# An input is a hang past 5 s: the slowest harness takes milliseconds, and a loaded machine may be slow.
fuzz() {
  afl-fuzz -i "$seeds" -o "$findings" "${dictionary[@]}" -t 5000 -m none -V "$seconds" \
    -- dotnet "$bin/NineRooms.Fuzz.dll" "$target" > "$findings.log" 2>&1
}
# Seen once with six campaigns starting at once: the dry run's first input came back with an empty coverage map
# ("No instrumentation detected") although every later start of the same build had it. That is afl-fuzz's start,
# not an input, so it is tried once more.
if ! fuzz; then
  grep -q "No instrumentation detected" "$findings.log" || { tail -30 "$findings.log"; echo "$target: afl-fuzz failed"; exit 1; }
  echo "$target: afl-fuzz saw no coverage on its dry run; starting it once more"
  rm -rf "$findings"
  fuzz || { tail -30 "$findings.log"; echo "$target: afl-fuzz failed"; exit 1; }
fi

stats="$findings/default/fuzzer_stats"
stat() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
found=0
for kind in crashes hangs; do
  for input in "$findings/default/$kind"/id:*; do
    [[ -e "$input" ]] || continue
    found=$((found + 1))
    name="crash"
    [[ "$kind" == hangs ]] && name="hang"
    kept="$root/fuzz/failures/$target/$name-$(sha1sum "$input" | cut -c1-16)"
    mkdir -p "$(dirname "$kept")"
    cp "$input" "$kept"
    echo "$target: ${kind%s} kept as ${kept#"$root"/}:"
    # The first 640 bytes in hex, then the harness's own report (head may close the pipes early).
    od -An -tx1 -v -N 640 "$input" || true
    dotnet "$bin/NineRooms.Fuzz.dll" "$target" "$input" > "$input.report" 2>&1 || true
    head -n 20 "$input.report"
  done
done
echo "$target: $(stat execs_done) executions in $(stat run_time) s ($(stat execs_per_sec)/s), $(stat corpus_count) paths, $(stat saved_crashes) crashes, $(stat saved_hangs) hangs, edges $(stat edges_found)/$(stat total_edges), stability $(stat stability)"
(( found == 0 ))
