#!/usr/bin/env bash
# Captures real traffic of our own programs for the seed corpus (run as root; nothing leaves the machine): in a
# network namespace of its own, a host and a joiner found through the LAN lobby play a whole match, and another
# host and joiner meet through a coturn relay started in the same namespace. tcpdump records the namespace's
# loopback; capture/pcap_corpus.py cuts the recording into seeds for fuzz/corpus/ (discovery, host, client, frames, stun,
# relay, the join code's proof on both sides, and an evening's session with a cut link and a joiner started again from
# its seat's ticket). Run it again after a change of the wire format: fuzz/capture.sh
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
# First a wrong proof of the code: a friend's game with the right port, a secret one off and the check digit that fits
# it, which the host refuses (that game ends at once).
wrong="$(python3 "$here/pcap_corpus.py" --another-secret "$code")"
run relaywrong "$here/relay-join.script" --join-code "$wrong" || true
run relayjoin "$here/relay-join.script" --join-code "$code" || { cat "$work/relayjoin.log"; echo "the relay joiner failed"; exit 1; }

wait "$relayhost" || true
sleep 1

# An evening between two of our programs on the namespace's loopback (their logs timed, for the players' keys and
# choices): two matches with Play again, the link cut for 10 s on the host's turn (packets to and from the game port
# dropped) and the seat taken back, the second match won, and the joiner leaving the end screen.
stamp() { python3 -u -c 'import sys, time
for line in sys.stdin:
    sys.stdout.write("%.3f %s" % (time.time(), line))'; }
timed() { # NAME SCRIPT ARGS…: as run, with the log timed and the game's process id in NAME.pid
  local name="$1" script="$2"; shift 2
  mkdir -p "$work/$name"
  bash -c 'echo $$ > "$0"; exec "$@"' "$work/$name.pid" env -i PATH="$PATH" HOME="$work/$name" DOTNET_ROOT="${DOTNET_ROOT:-}" LANG=C.UTF-8 \
    ip netns exec "$ns" "${game[@]}" --headless --settings "$work/$name/settings.json" --broadcast 127.0.0.1 --script "$script" "$@" 2>&1 | stamp > "$work/$name.timed"
}
port_drop() { inside iptables "$1" OUTPUT -p tcp --dport 7777 -j DROP; inside iptables "$1" OUTPUT -p tcp --sport 7777 -j DROP; }
session_start="$(date +%s.%N)"
timed sessionhost "$here/session-host.script" --host --name Alice & sessionhost=$!
sleep 2
timed sessionjoin "$here/session-join.script" --join 127.0.0.1 --name Bob & sessionjoin=$!
for _ in $(seq 600); do grep -q 'ready for the cut' "$work/sessionhost.timed" 2>/dev/null && break; sleep 0.2; done
sleep 0.5
port_drop -I
sleep 10
port_drop -D
wait "$sessionjoin" || { cat "$work/sessionjoin.timed"; echo "the captured session's joiner failed"; exit 1; }
wait "$sessionhost" || { cat "$work/sessionhost.timed"; echo "the captured session's host failed"; exit 1; }
session_end="$(date +%s.%N)"
echo "session $session_start $session_end sessionhost.timed sessionjoin.timed" >> "$work/sessions.txt"

# A joiner killed with its bomb in the air and started again with the same settings: the seat's ticket it left, and
# the host's answers to the game that shows it.
timed tickethost "$here/ticket-host.script" --host --name Alice & tickethost=$!
sleep 2
timed ticketjoin "$here/ticket-join.script" --join 127.0.0.1 --name Bob & ticketjoin=$!
for _ in $(seq 600); do grep -q 'press k' "$work/ticketjoin.timed" 2>/dev/null && break; sleep 0.2; done
sleep 1
kill -KILL "$(cat "$work/ticketjoin.pid")" || true
wait "$ticketjoin" 2>/dev/null || true
[[ -f "$work/ticketjoin/seat-ticket" ]] || { cat "$work/ticketjoin.timed"; echo "the killed joiner left no seat ticket"; exit 1; }
cp "$work/ticketjoin/seat-ticket" "$work/seat-ticket"
mv "$work/ticketjoin.timed" "$work/ticketjoin-first.timed"
again_start="$(date +%s.%N)"
timed ticketjoin "$here/ticket-again.script" --join 127.0.0.1 --name Bob || { cat "$work/ticketjoin.timed"; echo "the joiner started again failed"; exit 1; }
wait "$tickethost" || { cat "$work/tickethost.timed"; echo "the ticket's host failed"; exit 1; }
echo "ticket $again_start $(date +%s.%N) tickethost.timed ticketjoin.timed seat-ticket" >> "$work/sessions.txt"

kill "${pids[0]}"; wait "${pids[0]}" 2>/dev/null || true
# Kept (in fuzz/.work/capture) so the seeds can be cut again without playing it all again.
kept="$root/fuzz/.work/capture"
rm -rf "$kept" && mkdir -p "$kept"
cp "$work/traffic.pcap" "$work/sessions.txt" "$work/seat-ticket" "$work"/*.timed "$kept"/
python3 "$here/pcap_corpus.py" "$kept/traffic.pcap" "$root/fuzz/corpus" "$kept/sessions.txt"
