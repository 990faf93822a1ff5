#!/usr/bin/env bash
# Captures real traffic of our own programs for the seed corpus (run as root; nothing leaves the machine): in a
# network namespace of its own, a host and a joiner found through the LAN lobby play a whole match, and another
# host and joiner meet through a coturn relay started in the same namespace. tcpdump records the namespace's
# loopback; capture/pcap_corpus.py cuts the recording into seeds for fuzz/corpus/ (discovery, host, client, frames, stun,
# relay). Run it again after a change of the wire format: fuzz/capture.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
here="$root/fuzz/capture"
work="$(mktemp -d)"
ns="nrcapture$$"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  ip netns del "$ns" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
command -v tcpdump > /dev/null || { echo "tcpdump is needed (apt-get install tcpdump)"; exit 1; }
command -v turnserver > /dev/null || { echo "coturn is needed (apt-get install coturn)"; exit 1; }

dotnet build "$root/src/NineRooms" -c Release --nologo -v quiet -p:NativeBuild=false
game=(dotnet "$root/src/NineRooms/bin/Release/net10.0/NineRooms.dll")
ip netns add "$ns"
ip -n "$ns" link set lo up
inside() { ip netns exec "$ns" "$@"; }

inside tcpdump -i lo -U -s 0 -w "$work/traffic.pcap" 'tcp port 7777 or udp port 18418 or tcp port 3478' > "$work/tcpdump.log" 2>&1 &
pids+=($!)
sleep 1

# A whole match, the joiner finding the host in its lobby.
run() { # NAME SCRIPT ARGS…
  local name="$1" script="$2"; shift 2
  mkdir -p "$work/$name"
  env -i PATH="$PATH" HOME="$work/$name" DOTNET_ROOT="${DOTNET_ROOT:-}" LANG=C.UTF-8 "${extra[@]}" \
    ip netns exec "$ns" "${game[@]}" --headless --settings "$work/$name/settings.json" --broadcast 127.0.0.1 --script "$script" "$@" > "$work/$name.log" 2>&1
}
extra=()
run host "$here/host.script" --host & host=$!
sleep 2
run join "$here/join.script" || { cat "$work/join.log"; echo "the captured match's joiner failed"; exit 1; }
wait "$host" || { cat "$work/host.log"; echo "the captured match's host failed"; exit 1; }

# The same through a relay: coturn answers on the namespace's loopback.
credential="capture-$(od -An -N6 -tx1 /dev/urandom | tr -d ' ')"
cat > "$work/turnserver.conf" <<CONF
listening-ip=127.0.0.1
relay-ip=127.0.0.1
listening-port=3478
lt-cred-mech
user=ninerooms:$credential
realm=ninerooms.test
fingerprint
no-udp
no-tls
no-dtls
no-udp-relay
no-cli
allow-loopback-peers
userdb=$work/turndb
pidfile=$work/turnserver.pid
log-file=stdout
simple-log
CONF
inside turnserver -c "$work/turnserver.conf" > "$work/turnserver.log" 2>&1 &
pids+=($!)
sleep 1
extra=(NINEROOMS_RELAY=127.0.0.1:3478 NINEROOMS_RELAY_USER=ninerooms NINEROOMS_RELAY_CREDENTIAL="$credential")
run relayhost "$here/relay-host.script" --host & relayhost=$!
for _ in $(seq 100); do grep -q '^Join code: ' "$work/relayhost.log" 2>/dev/null && break; sleep 0.2; done
code="$(grep -m1 '^Join code: ' "$work/relayhost.log" | cut -d' ' -f3)"
[[ -n "$code" ]] || { cat "$work/relayhost.log"; echo "the relay host showed no join code"; exit 1; }
run relayjoin "$here/relay-join.script" --join-code "$code" || { cat "$work/relayjoin.log"; echo "the relay joiner failed"; exit 1; }
wait "$relayhost" || true
sleep 1

kill "${pids[0]}"; wait "${pids[0]}" 2>/dev/null || true
mkdir -p "$root/fuzz/.work" && cp "$work/traffic.pcap" "$root/fuzz/.work/traffic.pcap"
python3 "$here/pcap_corpus.py" "$work/traffic.pcap" "$root/fuzz/corpus"
