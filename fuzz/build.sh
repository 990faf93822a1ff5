#!/usr/bin/env bash
# Publishes the harnesses and instruments the game's assemblies for afl-fuzz: fuzz/build.sh [FOLDER]
# (default fuzz/.work/bin). Only the game's own code is instrumented: the harness, the runtime and the libraries
# are not what is fuzzed.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
bin="${1:-$root/fuzz/.work/bin}"
cd "$root"
dotnet tool restore > /dev/null
rm -rf "$bin"
dotnet publish fuzz/NineRooms.Fuzz -c Release -o "$bin" -p:NativeBuild=false --nologo -v quiet
for assembly in NineRooms.Engine NineRooms.Networking NineRooms.Game NineRooms; do
  dotnet sharpfuzz "$bin/$assembly.dll" > /dev/null
done
touch "$bin/.instrumented"
