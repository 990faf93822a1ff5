using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using NineRooms.Game.Match;
using NineRooms.Game.Session;
using NineRooms.Networking.Serialization;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// The seat's ticket a game started again finds beside its settings (the token of its seat, and the bomb it had in
/// the air), then the host's answers to that game as it asks for its seat back. The game shows the token to the
/// host exactly when the file is a ticket as the game writes one, for this host, alive; any other file is dropped
/// with one line and the game joins as a new player; a throw that is no three small numbers is dropped with one line
/// and the seat kept. A kept throw is made again at most once, and only as the host says the match stands (this
/// match, the player on turn, a room one pass reaches from the one the host knows, a neighbour aimed at, no other
/// bomb). What the game leaves on disk is a ticket in its form, the user's alone. And all that the session harnesses
/// hold.
/// </summary>
/// <remarks>Two bytes of the file's length (little-endian; 0xFFFF: no file at all), the file, then the host's records as <see cref="SessionClientHarness"/> reads them.</remarks>
public sealed class TicketHarness : IHarness
{
    /// <summary>The harness's clock: a ticket is alive when it expires after this, and within 12 h and a minute of it.</summary>
    public static readonly DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly string HostKey = ResumeTickets.Key("127.0.0.1", JoinerRun.HostPort);

    public string Name => "ticket";

    public string Reads => "a seat-ticket file read by a game started again, then its host's answers (timed records)";

    public void Run(ReadOnlySpan<byte> input)
    {
        var declared = input.Length >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(input) : 0xFFFF;
        var file = declared == 0xFFFF ? null : input[2..][..Math.Min(declared, input.Length - 2)].ToArray();
        var steps = SessionSteps.Read(input[Math.Min(input.Length, 2 + (file?.Length ?? 0))..]);
        var folder = ScratchFolder.PathOf("tickets");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, ResumeTickets.FileName);
        File.Delete(path);
        if (file is not null)
            File.WriteAllBytes(path, file);
        var expected = file is null ? null : Expected(file);

        using var run = new JoinerRun(joiner => ResumeTickets.KeepIn(joiner.World, folder, new FixedClock()));
        var meter = AllocationMeter.Start();
        var standing = (Room: -1, OnTurn: false, ThrownAt: -1);
        var made = 0;
        run.Play(steps, (kind, bytes) =>
        {
            if (run.Links.FirstOrDefault() is { Sent: [var first, ..] })
                FirstMessage(run, first, expected);
            if (kind == StepKind.Message && bytes is [18, ..] && Standing(bytes) is { } said)
                standing = said;
            var now = run.Checks.Count("is thrown again") + run.Checks.Count("; the turn passes.");
            if (now > made)
                KeptThrowMade(run, expected, standing, now);
            made = now;
        });
        if (run.Links.FirstOrDefault() is { Sent: [var opening, ..] })
            FirstMessage(run, opening, expected);
        Lines(run, file, expected);
        Left(run, path, file);
        meter.AtMost(HostSessionHarness.Bound(steps.ConvertAll(s => (s.WaitFrames, s.Bytes))) + (64L * (file?.Length ?? 0)), "a game started again with a ticket");
    }

    /// <summary>A ticket's fields read from its description, apart from the game's reader; null when the file is none.</summary>
    private static Ticket? Expected(byte[] file)
    {
        if (file.Length > 1024 || file is not [.., (byte)'\n'])
            return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(file, 0, file.Length - 1);
        }
        catch (ArgumentException)
        {
            return null;
        }

        var parts = text.Split(' ');
        if (parts.Length is not (4 or 7) || parts[0] != "1" || !Canonical(parts[1], out var expires) || expires > 253_402_300_799)
            return null;
        if (Base64(parts[2]) is not { Length: 16 } token || Base64(parts[3]) is not { Length: > 0 } keyBytes)
            return null;
        string key;
        try
        {
            key = new UTF8Encoding(false, true).GetString(keyBytes);
        }
        catch (ArgumentException)
        {
            return null;
        }

        if (DateTimeOffset.FromUnixTimeSeconds(expires) > Now + ResumeTickets.Lifetime + TimeSpan.FromMinutes(1))
            return null;
        ThrowInFlight? thrown = parts.Length == 7 && Small(parts[4], out var match) && Small(parts[5], out var room) && Small(parts[6], out var target)
            ? new ThrowInFlight(match, room, target)
            : null;
        return new Ticket(key, token, DateTimeOffset.FromUnixTimeSeconds(expires), parts.Length == 7, thrown);
    }

    private static void FirstMessage(JoinerRun run, byte[] first, Ticket? expected)
    {
        var alive = expected is { } t && t.Key == HostKey && t.Expires > Now;
        if (alive)
        {
            if (first is not [11, ..] || !first.AsSpan(1).StartsWith(expected!.Token))
                run.Checks.Fail($"a ticket for this host, alive, was not shown: the first message is kind {first[0]}");
        }
        else if (first is not [1])
        {
            run.Checks.Fail($"no ticket for this host, yet the first message is kind {first[0]}, {first.Length} bytes");
        }
    }

    private static void Lines(JoinerRun run, byte[]? file, Ticket? expected)
    {
        var dropped = run.Checks.Count("The seat's ticket is not read");
        var throwDropped = run.Checks.Count("The bomb kept with the seat's ticket is not read");
        if (dropped != (file is not null && expected is null ? 1 : 0))
            run.Checks.Fail($"{dropped} lines say the ticket was dropped, for a file that is {(expected is null ? "no ticket" : "a ticket")}");
        if (throwDropped != (expected is { HasThrowFields: true, Throw: null } ? 1 : 0))
            run.Checks.Fail($"{throwDropped} lines say the kept bomb was dropped");
    }

    private static void KeptThrowMade(JoinerRun run, Ticket? expected, (int Room, bool OnTurn, int ThrownAt) standing, int times)
    {
        var grid = RoomGrid.Game;
        if (times > 1)
            run.Checks.Fail("the kept throw was made again twice");
        if (expected is not { Throw: { } thrown } || expected.Key != HostKey || expected.Expires <= Now)
        {
            run.Checks.Fail("a throw was made again that no ticket kept");
            return;
        }

        var fits = standing.OnTurn && thrown.Match == run.Checks.Session?.Score.MatchNumber && grid.IsRoom(thrown.Room) && grid.IsRoom(standing.Room)
            && grid.ReachableInOnePass(standing.Room).Contains(thrown.Room) && grid.Neighbours(thrown.Room).Contains(thrown.Target)
            && (standing.ThrownAt == grid.NoRoom || standing.ThrownAt == thrown.Target);
        if (!fits)
            run.Checks.Fail($"the kept throw {thrown} was made again although the host said room {standing.Room}, on turn {standing.OnTurn}, bomb into {standing.ThrownAt}");
    }

    /// <summary>What the game leaves where the ticket was: nothing, the file it was given, or a ticket it wrote, the user's alone.</summary>
    private static void Left(JoinerRun run, string path, byte[]? given)
    {
        if (!File.Exists(path))
            return;
        var left = File.ReadAllBytes(path);
        if (given is not null && left.AsSpan().SequenceEqual(given))
            return;
        if (Expected(left) is null)
            run.Checks.Fail("the game left a file that is no ticket");
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != (UnixFileMode.UserRead | UnixFileMode.UserWrite))
            run.Checks.Fail($"the ticket the game wrote is {File.GetUnixFileMode(path)}");
    }

    private static (int, bool, int)? Standing(byte[] message)
    {
        try
        {
            var reader = new NetworkReader(message);
            reader.ReadByte();
            reader.ReadByte();
            var room = reader.ReadPackedInt32();
            reader.ReadBool();
            reader.ReadBool();
            var onTurn = reader.ReadBool();
            return (room, onTurn, reader.ReadPackedInt32());
        }
        catch (EndOfMessageException)
        {
            return null;
        }
    }

    private static bool Canonical(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value.ToString(CultureInfo.InvariantCulture) == text;

    private static bool Small(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value < 1_000_000;

    private static byte[]? Base64(string text)
    {
        try
        {
            var bytes = Convert.FromBase64String(text);
            return Convert.ToBase64String(bytes) == text ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private sealed record Ticket(string Key, byte[] Token, DateTimeOffset Expires, bool HasThrowFields, ThrowInFlight? Throw);

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
