#!/usr/bin/env python3
"""Cuts a recording of our programs' loopback traffic into fuzzing seeds: pcap_corpus.py TRAFFIC.pcap CORPUS_FOLDER

- discovery: every distinct datagram to or from port 18418;
- host / client: the joiner's and the host's side of each game connection (port 7777, or a relayed data connection
  after its bind), as the session harnesses read them (wait byte, length, message), whole and in a few beginnings;
- frames: the bytes of each game connection, as the transport cuts them into frames;
- stun: every distinct STUN message on port 3478, both ways;
- relay: each control connection as the relay harness replays it (answers to the requests sent, this side's
  permissions and connects, the clock, the binds of the data connections);
- proof-host / proof-joiner: the join code's proof on each relayed data connection, as each side read it (the
  joiner's answer and what followed it; the host's challenge and verdict and what followed them);
- with a third argument, the sessions file capture.sh writes (NAME START END HOST_LOG JOIN_LOG [TICKET], logs timed
  by their lines' first field): session-host / session-client, the session's connections one after another with the
  drops, dials and resumes between them and each player's keys and choices from its log; ticket: the seat's ticket
  (its times moved to the harness's clock) with the host's answers to the game started again.
"""
import hashlib
import os
import struct
import sys

GAME_PORT, DISCOVERY_PORT, RELAY_PORT = 7777, 18418, 3478
COOKIE = 0x2112A442
# As SessionInput.Keys: a record [0, i] presses the i-th key on the harness's own machine.
KEYS = ["w", "a", "s", "d", "i", "k", "j", "l", "z"]
HERE = os.path.dirname(os.path.abspath(__file__))


def script_keys(name):
    """The keys a capture script presses, in order."""
    with open(os.path.join(HERE, name)) as f:
        return [line.split()[1] for line in f if line.startswith("key ")]


def key_record(key):
    return bytes([0, KEYS.index(key)])


def with_keys(to_host, to_joiner):
    """The LAN match's two sides with the keys each player pressed put in, timed by the joiner's commands
    (kind 6): the host presses its next key half a second after each command of the joiner; the joiner presses
    each of its keys just before the command it made (a throw's command leaves 4 s after its key)."""
    commands = [t for t, m in to_host if m[:1] == b"\x06"]
    host_keys = [(t + 0.5, key_record(k)) for t, k in zip(commands, script_keys("host.script"))]
    joiner_keys, pending = [], [k for k in script_keys("join.script")]
    for t in commands:
        while pending and pending[0] == "z":
            joiner_keys.append((t - 4.5, key_record(pending.pop(0))))
        if not pending:
            break
        key = pending.pop(0)
        joiner_keys.append((t - (4.0 if key in "ikjl" else 0.02), key_record(key)))
    return sorted(to_host + host_keys, key=lambda e: e[0]), sorted(to_joiner + joiner_keys, key=lambda e: e[0])


def packets(path):
    with open(path, "rb") as f:
        data = f.read()
    magic = struct.unpack("<I", data[:4])[0]
    endian = "<" if magic in (0xA1B2C3D4, 0xA1B23C4D) else ">"
    nano = magic in (0xA1B23C4D, 0x4D3CB2A1)
    link = struct.unpack(endian + "I", data[20:24])[0]
    at = 24
    while at + 16 <= len(data):
        sec, frac, incl, _ = struct.unpack(endian + "IIII", data[at:at + 16])
        frame = data[at + 16:at + 16 + incl]
        at += 16 + incl
        time = sec + frac / (1e9 if nano else 1e6)
        if link == 1:
            if struct.unpack(">H", frame[12:14])[0] != 0x0800:
                continue
            ip = frame[14:]
        elif link == 113:
            ip = frame[16:]
        elif link == 276:
            ip = frame[20:]
        else:
            raise SystemExit(f"link type {link} is not read here")
        if ip[0] >> 4 != 4:
            continue
        header = (ip[0] & 15) * 4
        total = struct.unpack(">H", ip[2:4])[0]
        protocol, src, dst = ip[9], ip[12:16], ip[16:20]
        body = ip[header:total]
        if protocol == 17:
            sport, dport = struct.unpack(">HH", body[:4])
            yield time, "udp", (src, sport, dst, dport), None, body[8:]
        elif protocol == 6:
            sport, dport, seq = struct.unpack(">HHI", body[:8])
            offset = (body[12] >> 4) * 4
            flags = body[13]
            yield time, "tcp", (src, sport, dst, dport), (seq, flags), body[offset:]


class Stream:
    """One direction of a TCP connection, reassembled, with the time each byte arrived."""

    def __init__(self):
        self.next = None
        self.data = bytearray()
        self.times = []  # (offset, time)
        self.opened = None  # the time of its SYN

    def add(self, time, seq, flags, payload):
        if flags & 0x02:  # SYN
            self.next = (seq + 1) & 0xFFFFFFFF
            if self.opened is None:
                self.opened = time
            return
        if self.next is None:
            self.next = seq
        if not payload:
            return
        skip = (self.next - seq) & 0xFFFFFFFF
        if skip >= 0x80000000:  # a gap: take it as it comes
            skip = 0
        if skip >= len(payload):
            return
        self.times.append((len(self.data), time))
        self.data += payload[skip:]
        self.next = (seq + len(payload)) & 0xFFFFFFFF

    def time_at(self, offset):
        found = self.times[0][1] if self.times else 0.0
        for start, time in self.times:
            if start > offset:
                break
            found = time
        return found


def frames(stream, start=0):
    """The game's frames: four bytes of length (little-endian), then the message; with the time each was whole."""
    at, out = start, []
    data = stream.data
    while at + 4 <= len(data):
        length = struct.unpack("<I", data[at:at + 4])[0]
        if length == 0 or at + 4 + length > len(data):
            break
        out.append((stream.time_at(at + 3 + length), bytes(data[at + 4:at + 4 + length])))
        at += 4 + length
    return out


def stun_messages(stream):
    """STUN messages from the start of the stream, until bytes that are not one; and where they stopped."""
    at, out = 0, []
    data = stream.data
    while at + 20 <= len(data) and data[at] & 0xC0 == 0 and struct.unpack(">I", data[at + 4:at + 8])[0] == COOKIE:
        length = struct.unpack(">H", data[at + 2:at + 4])[0]
        if at + 20 + length > len(data):
            break
        out.append((stream.time_at(at + 19 + length), bytes(data[at:at + 20 + length])))
        at += 20 + length
    return out, at


PROOF_SIZES = {1: 20, 2: 52, 3: 37}  # challenge, answer, verdict


def proofs(stream, start):
    """The join code's proof messages ("NRJ", a kind) from start on, and where the game's frames begin."""
    at, out = start, []
    data = stream.data
    while at + 4 <= len(data) and data[at:at + 3] == b"NRJ" and data[at + 3] in PROOF_SIZES:
        size = PROOF_SIZES[data[at + 3]]
        if at + size > len(data):
            break
        out.append(bytes(data[at:at + size]))
        at += size
    return out, at


def session_records(messages):
    out, last = bytearray(), None
    for time, message in messages:
        wait = 0 if last is None else max(0, min(255, round((time - last) * 60)))
        last = time
        out += bytes([wait]) + struct.pack("<H", len(message)) + message
    return bytes(out)


def method(message):
    t = struct.unpack(">H", message[:2])[0]
    return (t & 0x000F) | ((t & 0x00E0) >> 1) | ((t & 0x3E00) >> 2), ((t & 0x0010) >> 4) | ((t & 0x0100) >> 7)


def attribute(message, wanted):
    at = 20
    while at + 4 <= len(message):
        kind, length = struct.unpack(">HH", message[at:at + 4])
        if kind == wanted:
            return message[at + 4:at + 4 + length]
        at += 4 + ((length + 3) & ~3)
    return None


def xor_ipv4(value):
    port = struct.unpack(">H", value[2:4])[0] ^ (COOKIE >> 16)
    ip = bytes(a ^ b for a, b in zip(value[4:8], struct.pack(">I", COOKIE)))
    return ip, port


def relay_conversation(requests, answers, binds):
    """The relay harness's steps for one control connection: see RelayControlHarness."""
    events = [(t, "request", m) for t, m in requests] + [(t, "answer", m) for t, m in answers] + [(t, "bind", b) for t, b in binds]
    events.sort(key=lambda e: e[0])
    out, sent, now = bytearray(), [], None
    for time, kind, message in events:
        if now is not None and time - now >= 0.5:
            out += bytes([2, min(255, int((time - now) * 2))])
        now = time
        if kind == "request":
            sent.append(message[8:20])
            m, _ = method(message)
            if m == 0x008 and (peer := attribute(message, 0x0012)) is not None:  # CreatePermission
                out += bytes([3]) + xor_ipv4(peer)[0]
            elif m == 0x00A and (peer := attribute(message, 0x0012)) is not None:  # Connect
                ip, port = xor_ipv4(peer)
                out += bytes([4]) + ip + struct.pack(">H", port)
        elif kind == "answer":
            _, cls = method(message)
            if cls == 1:  # an indication: as it came
                out += bytes([0]) + struct.pack(">H", len(message)) + message
                continue
            tid = message[8:20]
            back = len(sent) - 1 - sent.index(tid) if tid in sent else 0
            out += bytes([1 | (min(back, 31) << 3)]) + struct.pack(">H", len(message)) + message
        else:
            connection_id, answer = message
            out += bytes([5]) + struct.pack(">I", connection_id) + struct.pack(">H", len(answer)) + answer
    return bytes(out)


def keep(folder, name, content, kept):
    digest = hashlib.sha1(content).hexdigest()[:12]
    if digest in kept.setdefault(folder, set()):
        return
    kept[folder].add(digest)
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, f"capture-{name}-{digest}"), "wb") as f:
        f.write(content)


def main():
    pcap, corpus = sys.argv[1], sys.argv[2]
    streams, datagrams = {}, []
    for time, protocol, flow, tcp, payload in packets(pcap):
        if protocol == "udp":
            if DISCOVERY_PORT in (flow[1], flow[3]) and payload:
                datagrams.append(payload)
        else:
            streams.setdefault(flow, Stream()).add(time, tcp[0], tcp[1], payload)

    kept = {}
    for datagram in datagrams:
        keep(os.path.join(corpus, "discovery"), "request" if b"Port: " not in datagram else "answer", datagram, kept)

    def session(flow, messages):
        if not messages:
            return
        to_host = flow[3] == GAME_PORT or flow in to_relayed_host
        target = "host" if to_host else "client"
        for count in (3, 12, 40, len(messages)):
            if count <= len(messages):
                keep(os.path.join(corpus, target), f"match{len(messages) if count == len(messages) else count}", session_records(messages[:count]), kept)

    to_relayed_host = set()
    relay_flows = {}
    lan = [flow for flow in streams if flow[3] == GAME_PORT]
    for flow in lan:
        back = (flow[2], flow[3], flow[0], flow[1])
        to_host, to_joiner = with_keys(frames(streams[flow]), frames(streams.get(back, Stream())))
        session(flow, to_host)
        session(back, to_joiner)
    for flow, stream in streams.items():
        if GAME_PORT in (flow[1], flow[3]):
            # The bytes themselves, as the transport cuts them into frames: the beginning and the whole stream.
            for size in (64, len(stream.data)):
                if 0 < size <= len(stream.data):
                    keep(os.path.join(corpus, "frames"), "stream", bytes(stream.data[:size]), kept)
        elif flow[3] == RELAY_PORT:
            relay_flows[flow] = stream

    for flow, stream in relay_flows.items():
        back = (flow[2], flow[3], flow[0], flow[1])
        requests, stop = stun_messages(stream)
        answers, answers_stop = stun_messages(streams.get(back, Stream()))
        for _, message in requests + answers:
            keep(os.path.join(corpus, "stun"), "relay", message, kept)
        binds = [m for _, m in requests if method(m)[0] == 0x00B]  # ConnectionBind: a data connection
        if binds:
            # After its bind the connection carries the game's frames unchanged, each way.
            connection_id = struct.unpack(">I", attribute(binds[0], 0x002A) or b"\0\0\0\0")[0]
            bound.append((requests[0][0], connection_id, answers[0][1] if answers else b"", flow, stop, back, answers_stop))
        else:
            control.append((flow, requests, answers))

    for t, connection_id, answer, flow, stop, back, answers_stop in bound:
        sent_proof, stop = proofs(streams[flow], stop)
        heard_proof, answers_stop = proofs(streams.get(back, Stream()), answers_stop)
        proof_seeds(corpus, kept, sent_proof, heard_proof, streams[flow].data[stop:], streams.get(back, Stream()).data[answers_stop:])
        out_frames, in_frames = frames(streams[flow], stop), frames(streams.get(back, Stream()), answers_stop)
        # Which side is the host is seen in the first message: a joiner asks for its player (kind 1).
        if out_frames and out_frames[0][1][:1] == b"\x01":
            session((flow[0], flow[1], flow[2], GAME_PORT), out_frames)
            session((flow[2], GAME_PORT, flow[0], flow[1]), in_frames)
        elif in_frames and in_frames[0][1][:1] == b"\x01":
            session((back[0], back[1], back[2], GAME_PORT), in_frames)
            session((flow[2], GAME_PORT, flow[0], flow[1]), out_frames)

    for flow, requests, answers in control:
        # The binds of this side's data connections (same address): judged in the order they came.
        mine = [(t, (cid, answer)) for t, cid, answer, f, *_ in bound if f[0] == flow[0]]
        keep(os.path.join(corpus, "relay"), "control", relay_conversation(requests, answers, mine), kept)

    if len(sys.argv) > 3:
        sessions(sys.argv[3], streams, corpus, kept)

    for folder, digests in sorted(kept.items()):
        print(f"{os.path.relpath(folder, corpus)}: {len(digests)} seeds")


def proof_seeds(corpus, kept, sent, heard, sent_after, heard_after):
    """One data connection's proof, as each side read it: the host read the joiner's answer and then the game's
    frames; the joiner read the challenge, the verdict and then the frames. Which side this is, its first message says."""
    for mine, theirs, after in ((sent, heard, bytes(heard_after)), (heard, sent, bytes(sent_after))):
        if mine[:1] and mine[0][3] == 1 and theirs[:1] and theirs[0][3] == 2:
            # This side is the host: it sent the challenge and read the answer.
            answer = theirs[0] + after[:255 - 52]
            for flag in (0, 1):
                keep(os.path.join(corpus, "proof-host"), "answer", bytes([flag, len(answer)]) + answer, kept)
        if mine[:1] and mine[0][3] == 2 and len(theirs) >= 2 and theirs[0][3] == 1:
            # This side is the joiner: it read the challenge and the verdict.
            for flag in (0, 1):
                keep(os.path.join(corpus, "proof-joiner"), "verdict", bytes([flag]) + theirs[0] + theirs[1] + after[:200], kept)


KEY_STEP = {k: i for i, k in enumerate(KEYS)}
PLAY_AGAIN, LEAVE, DROP, DIAL, RESUME, LISTENING, WAIT = range(0xF0, 0xF7)
# The seat's ticket: its expiry on the ticket harness's clock (2030-01-01 UTC), a minute short of its 12 h.
TICKET_HARNESS_NOW = 1_893_456_000


def timed_log(path):
    out = []
    with open(path, encoding="utf-8", errors="replace") as f:
        for line in f:
            stamp, _, text = line.rstrip("\n").partition(" ")
            try:
                out.append((float(stamp), text))
            except ValueError:
                pass
    return out


def choices(log):
    """A player's keys and end-screen choices, from the "log" lines of its capture script."""
    out = []
    for t, text in log:
        words = text.split()
        if words[-2:-1] == ["press"] and words[-1] in KEY_STEP:
            out.append((t, bytes([0, KEY_STEP[words[-1]]])))
        elif text.endswith("choose play again"):
            out.append((t, bytes([0, PLAY_AGAIN])))
        elif text.endswith("choose leave"):
            out.append((t, bytes([0, LEAVE])))
    return out


def first_line(log, text, after):
    return next((t for t, line in log if t > after and text in line), None)


def timeline(events, origin):
    """Session records from (time, message) events: waits in frames of 1/60 s counted from origin, each record's own
    frame included, and long silences as wait steps."""
    out, frame = bytearray(), 2  # the harnesses step two frames before the first record
    for t, message in events:
        wait = max(0, round((t - origin) * 60) - frame)
        while wait > 255:
            out += bytes([255]) + struct.pack("<H", 2) + bytes([0, WAIT])
            frame += 256
            wait -= 256
        out += bytes([wait]) + struct.pack("<H", len(message)) + message
        frame += wait + 1
    return bytes(out)


def ordered(events):
    # Stable: events at one time keep the order they were listed in.
    return sorted(events, key=lambda e: e[0])


def sessions(path, streams, corpus, kept):
    folder = os.path.dirname(os.path.abspath(path))
    with open(path) as f:
        rows = [line.split() for line in f if line.strip()]
    for name, start, end, host_log, join_log, *rest in rows:
        start, end = float(start), float(end)
        host_log, join_log = timed_log(os.path.join(folder, host_log)), timed_log(os.path.join(folder, join_log))
        links = sorted(((s.opened, flow) for flow, s in streams.items()
                        if flow[3] == GAME_PORT and s.opened is not None and start <= s.opened <= end), key=lambda l: l[0])
        if not links:
            print(f"{name}: no connection to port {GAME_PORT} in its time")
            continue
        conns = []
        for opened, flow in links:
            back = (flow[2], flow[3], flow[0], flow[1])
            conns.append((opened, frames(streams[flow]), frames(streams.get(back, Stream()))))
        origin = conns[0][0]
        if name == "ticket":
            ticket(corpus, kept, os.path.join(folder, rest[0]), conns[0], choices(join_log), origin)
            continue
        host_events, joiner_events = list(choices(host_log)), list(choices(join_log))
        for i, (opened, to_host, to_joiner) in enumerate(conns):
            nxt = conns[i + 1][0] if i + 1 < len(conns) else None
            # Each side stops reading the old link when it finds it dead; the harness's other side drops it then.
            host_gone = (first_line(host_log, "stopped responding", opened) or nxt) if nxt else None
            joiner_gone = (first_line(join_log, "The host stopped responding", opened) or nxt) if nxt else None
            for j, (t, message) in enumerate(to_host):
                if host_gone is not None and t >= host_gone:
                    break
                if i > 0 and j == 0 and message[:1] == b"\x0b" and len(message) >= 17:
                    # The token the harness's host gave goes in: the step asks back with it.
                    host_events.append((t, bytes([0, RESUME, 0, 0]) + message[17:]))
                else:
                    host_events.append((t, message))
            for t, message in to_joiner:
                if joiner_gone is not None and t >= joiner_gone:
                    break
                joiner_events.append((t, message))
            if nxt:
                host_events.append((host_gone, bytes([0, DROP])))
                host_events.append((nxt, bytes([0, DIAL])))
                joiner_events.append((joiner_gone, bytes([0, DROP])))
        for target, events in (("session-host", ordered(host_events)), ("session-client", ordered(joiner_events))):
            keep(os.path.join(corpus, target), name, timeline(events, origin), kept)
            # Also the session up to its first drop, a shorter start.
            drop = next((k for k, (_, m) in enumerate(events) if m == bytes([0, DROP])), None)
            if drop:
                keep(os.path.join(corpus, target), name + "-before-drop", timeline(events[:drop], origin), kept)


def ticket(corpus, kept, path, conn, joiner_choices, origin):
    """The ticket as the killed game left it, its expiry moved to the harness's clock, then the host's answers to the
    game started again, with that game's choices."""
    with open(path, "rb") as f:
        fields = f.read().decode("ascii").rstrip("\n").split(" ")
    fields[1] = str(TICKET_HARNESS_NOW + 12 * 3600 - 60)
    file = (" ".join(fields) + "\n").encode("ascii")
    _, _, to_joiner = conn
    events = ordered(list(to_joiner) + joiner_choices)
    keep(os.path.join(corpus, "ticket"), "restarted", struct.pack("<H", len(file)) + file + timeline(events, origin), kept)
    keep(os.path.join(corpus, "ticket"), "file", struct.pack("<H", len(file)) + file, kept)


DAMM = [[0, 3, 1, 7, 5, 9, 8, 6, 4, 2], [7, 0, 9, 2, 1, 5, 4, 8, 6, 3], [4, 2, 0, 6, 8, 7, 1, 3, 5, 9],
        [1, 7, 5, 0, 9, 8, 3, 4, 2, 6], [6, 1, 2, 3, 0, 4, 5, 9, 7, 8], [3, 6, 7, 4, 2, 0, 9, 5, 8, 1],
        [5, 8, 6, 9, 7, 2, 0, 1, 3, 4], [8, 9, 4, 5, 3, 6, 2, 0, 1, 7], [9, 4, 3, 8, 6, 1, 7, 2, 0, 5],
        [2, 5, 8, 1, 4, 3, 6, 7, 9, 0]]


def another_secret(code):
    """The join code of the same match's port with a secret one off, and the check digit that fits it: a typo the
    check cannot catch, so the host judges the proof (and refuses it)."""
    digits = "".join(c for c in code if c.isdigit())
    secret = (int(digits[5:11]) + 1) % 1_000_000
    body = digits[:5] + "%06d" % secret
    interim = 0
    for c in body:
        interim = DAMM[interim][int(c)]
    whole = body + str(interim)
    return "-".join(whole[i:i + 3] for i in range(0, 12, 3))


bound, control = [], []
if __name__ == "__main__":
    if sys.argv[1:2] == ["--another-secret"]:
        print(another_secret(sys.argv[2]))
    else:
        main()
