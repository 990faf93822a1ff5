#!/usr/bin/env python3
"""Cuts a recording of our programs' loopback traffic into fuzzing seeds: pcap_corpus.py TRAFFIC.pcap CORPUS_FOLDER

- discovery: every distinct datagram to or from port 18418;
- host / client: the joiner's and the host's side of each game connection (port 7777, or a relayed data connection
  after its bind), as the session harnesses read them (wait byte, length, message), whole and in a few beginnings;
- frames: the bytes of each game connection, as the transport cuts them into frames;
- stun: every distinct STUN message on port 3478, both ways;
- relay: each control connection as the relay harness replays it (answers to the requests sent, this side's
  permissions and connects, the clock, the binds of the data connections).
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

    def add(self, time, seq, flags, payload):
        if flags & 0x02:  # SYN
            self.next = (seq + 1) & 0xFFFFFFFF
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

    for folder, digests in sorted(kept.items()):
        print(f"{os.path.relpath(folder, corpus)}: {len(digests)} seeds")


bound, control = [], []
if __name__ == "__main__":
    main()
