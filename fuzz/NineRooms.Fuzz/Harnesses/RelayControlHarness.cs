using System.Buffers.Binary;
using System.Net;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A whole conversation with a relay on the control connection: answers (raw, or made to answer one of the requests
/// sent, as a relay's would), ticks of the clock, and this side's own calls, in the input's order. Whatever the relay
/// says, nothing throws but the documented refusal of a call in the wrong state, the allocation ends at most once
/// and stays ended, and every request sent is well formed, fingerprinted and, once the realm is known, signed.
/// </summary>
/// <remarks>
/// Steps, one after another: an operation byte, then its operands. 0: a message to receive as it is (two bytes of
/// length, big-endian, then the bytes). 1: the same, answering a recent request: its transaction id is put in and its
/// integrity and fingerprint made again (the operation byte's upper bits pick which request, newest first). 2: the
/// clock moves on by the next byte in half seconds. 3: permit an IPv4 address (four bytes). 4: connect to an IPv4
/// address and port (six bytes). 5: bind a data connection (four bytes of id), then judge the answer that follows
/// (length and bytes, made to answer the bind). 6: the control connection is lost. 7: close.
/// </remarks>
public sealed class RelayControlHarness : IHarness
{
    private const string User = "fuzz";
    private const string Credential = "not-a-secret";

    public string Name => "relay";

    public string Reads => "a sequence of relay answers and this side's calls";

    public void Run(ReadOnlySpan<byte> input)
    {
        var meter = AllocationMeter.Start();
        var steps = new Conversation().Play(input);
        // Each step may build, sign and send a request (which this harness decodes and checks again) or a log line,
        // even a one-byte step, and copies what it received: linear in the steps and the bytes, never more.
        meter.AtMost((256L * 1024) + (4096L * steps) + (64L * input.Length), "a conversation with the relay");
    }

    private sealed class Conversation : ITransportLog
    {
        private readonly List<byte[]> sent = [];
        private readonly RelayControl control;
        private byte[]? key;
        private double now;
        private int ended;
        private int allocated;
        private bool closed;

        public Conversation()
        {
            control = new RelayControl(new RelayCredentials(User, Credential), this, Sent);
            control.Ended += _ =>
            {
                ended++;
                Must.Hold(!closed, "the allocation was reported ended after it was closed");
            };
            control.Allocated += () => allocated++;
        }

        public void LogInfo(string line)
        {
        }

        public void LogError(string line)
        {
        }

        /// <summary>Plays the steps; returns how many there were.</summary>
        public int Play(ReadOnlySpan<byte> input)
        {
            control.Start(now);
            var at = 0;
            var steps = 0;
            while (at < input.Length)
            {
                steps++;
                var operation = input[at++];
                var before = control.State;
                switch (operation & 7)
                {
                    case 0:
                        control.Receive(Message(input, ref at), now);
                        break;
                    case 1:
                        control.Receive(Answering(Message(input, ref at), Recent(operation >> 3)), now);
                        break;
                    case 2:
                        now += Take(input, ref at, 1) is [var step] ? step * 0.5 : 0;
                        control.Tick(now);
                        break;
                    case 3:
                        if (Take(input, ref at, 4) is { Length: 4 } ip)
                            Allowed(() => control.Permit(new IPAddress(ip), now), before == RelayControlState.Allocated);
                        break;
                    case 4:
                        if (Take(input, ref at, 6) is { Length: 6 } peer)
                            Allowed(() => control.Connect(new IPEndPoint(new IPAddress(peer[..4]), BinaryPrimitives.ReadUInt16BigEndian(peer.AsSpan(4))), now), before == RelayControlState.Allocated);
                        break;
                    case 5:
                        Bind(input, ref at);
                        break;
                    case 6:
                        control.ConnectionLost("the fuzzer closed it");
                        break;
                    default:
                        control.Close(now);
                        closed = true;
                        break;
                }

                Check(before);
            }

            return steps;
        }

        private void Check(RelayControlState before)
        {
            Must.Hold(before != RelayControlState.Ended || control.State == RelayControlState.Ended, $"an ended allocation became {control.State}");
            Must.Hold(ended <= 1, "the allocation ended twice");
            Must.Hold(allocated <= 1, "the allocation was granted twice");
            Must.Hold((ended == 1) == (control.Failure is not null), "an ending without a failure, or a failure without an ending");
            Must.Hold(control.State != RelayControlState.Allocated || control.RelayedAddress is not null, "allocated without a relayed address");
            _ = control.NextDue;
        }

        private void Bind(ReadOnlySpan<byte> input, ref int at)
        {
            var id = Take(input, ref at, 4);
            var answer = Message(input, ref at);
            RelayBindRequest bind;
            try
            {
                bind = control.ConnectionBind(id.Length == 4 ? BinaryPrimitives.ReadUInt32BigEndian(id) : 0);
            }
            catch (InvalidOperationException)
            {
                Must.Hold(key is null, "a bind was refused although the realm is known");
                return;
            }

            CheckRequest(bind.Bytes);
            var outcome = control.JudgeBind(bind, Answering(answer, bind.TransactionId), out var failure);
            Must.Hold((outcome == RelayBindOutcome.Failed) == (failure is not null), $"a bind judged {outcome} with failure '{failure?.Text}'");
        }

        /// <summary>Runs a call that may be refused only when the allocation is not granted.</summary>
        private static void Allowed(Action call, bool mayRun)
        {
            try
            {
                call();
            }
            catch (InvalidOperationException) when (!mayRun)
            {
            }
        }

        private void Sent(byte[] bytes)
        {
            CheckRequest(bytes);
            sent.Add(bytes);
        }

        private void CheckRequest(byte[] bytes)
        {
            if (!StunCodec.TryDecode(bytes, out var request, out var why))
                throw new PropertyException($"a request sent does not decode: {why}");
            Must.Hold(request.Class == StunClass.Request, $"this side sent a {request.Describe()}");
            Must.Hold(request.Attributes[^1].Type == StunAttributeType.Fingerprint, "a request went without a fingerprint");
            if (request.Find(StunAttributeType.Realm) is { } realm)
            {
                Must.Hold(request.Find(StunAttributeType.Username) is { } user && StunValues.ReadText(user) == User, "a request with a realm lacks the user");
                key = StunValues.LongTermKey(User, StunValues.ReadText(realm), Credential);
                Must.Hold(StunCodec.IntegrityMatches(bytes, key), "a request with credentials is not signed with their key");
            }
        }

        private StunTransactionId? Recent(int back)
        {
            if (sent.Count == 0)
                return null;
            var bytes = sent[Math.Max(0, sent.Count - 1 - back)];
            return StunTransactionId.Read(bytes.AsSpan(8));
        }

        /// <summary>The message made to answer a request: its transaction id, with integrity and fingerprint made again where it had them.</summary>
        private byte[] Answering(byte[] message, StunTransactionId? id)
        {
            if (id is not { } transaction || message.Length < StunCodec.HeaderSize)
                return message;
            if (!StunCodec.TryDecode(message, out var decoded, out _))
            {
                var patched = (byte[])message.Clone();
                transaction.Write(patched.AsSpan(8));
                return patched;
            }

            var signed = decoded.Find(StunAttributeType.MessageIntegrity) is not null;
            var fingerprinted = decoded.Find(StunAttributeType.Fingerprint) is not null;
            var plain = decoded.Attributes.Where(a => a.Type is not (StunAttributeType.MessageIntegrity or StunAttributeType.Fingerprint)).ToList();
            try
            {
                return StunCodec.Encode(new StunMessage(decoded.Method, decoded.Class, transaction, plain), signed && key is not null ? key : default, fingerprinted);
            }
            catch (ArgumentException)
            {
                // Too long to sign: sent as it came.
                return message;
            }
        }

        private static byte[] Message(ReadOnlySpan<byte> input, ref int at)
        {
            var length = Take(input, ref at, 2) is { Length: 2 } field ? BinaryPrimitives.ReadUInt16BigEndian(field) : 0;
            return Take(input, ref at, length);
        }

        private static byte[] Take(ReadOnlySpan<byte> input, ref int at, int count)
        {
            var taken = input.Slice(at, Math.Min(count, input.Length - at)).ToArray();
            at += taken.Length;
            return taken;
        }
    }
}
