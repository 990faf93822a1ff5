/*
 * Checks that a seat's ticket and its throw in flight outlive a restart through the file on disk,
 * and that content in another form is refused with a single warning. The tests either save through
 * one ResumeTickets or write straight to TicketPath, then question a fresh instance from
 * Tickets(), so the folder is what links the two. The constructor puts a test logger in
 * Log.Current to gather warnings, and Dispose puts the former one back.
 */
using System.Text;
using NineRooms.Engine;
using NineRooms.Engine.Logging;
using NineRooms.Game.Session;

namespace NineRooms.Game.Tests.Session;

/// <summary>
/// The seat's ticket on disk is the player's file, so outside input: only a ticket as the game writes it is read;
/// anything else is dropped with one line, and the game joins as a new player.
/// </summary>
public sealed class ResumeTicketFileTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly byte[] Token = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];
    private const string Key = "127.0.0.1|7777";

    private readonly string folder = Directory.CreateTempSubdirectory("seat-ticket-").FullName;
    private readonly List<string> warnings = [];
    private readonly Logger log = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the logger that was
    /// current before the test's own took its place.
    /// </summary>
    private readonly Logger before = Log.Current;

    public ResumeTicketFileTests()
    {
        log.LineWritten += line =>
        {
            if (line.Level >= LogLevel.Warning)
                warnings.Add(line.Text);
        };
        Log.Current = log;
    }

    public void Dispose()
    {
        // Put back before the test's logger is disposed, so that Log.Current is not left pointing
        // at a disposed one.
        Log.Current = before;
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string TicketPath => Path.Combine(folder, ResumeTickets.FileName);

    [Fact]
    public void A_ticket_as_the_game_writes_it_is_read_back_by_the_game_started_again()
    {
        var first = Tickets();
        first.Save(Key, Token, first.Now);
        first.KeepThrow(new ThrowInFlight(2, 4, 1));

        // A new world that shares only the folder with the first, as after a restart.
        var again = Tickets();
        Assert.Equal(Token, again.Find(Key, again.Now));
        Assert.Equal(new ThrowInFlight(2, 4, 1), again.FindThrow(Key, again.Now));
        Assert.Null(again.Find("192.0.2.7|7777", again.Now));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// 43,000 s is 11 h 56 min 40 s, just inside the 12 h limit, so rows built on it are not
    /// refused for their expiry; 13 × 3600 = 46,800 s is past it. The expiry is then 1893499000,
    /// which is why "1 18" finds its start.
    /// </summary>
    public static TheoryData<string, string> NoTickets() => new()
    {
        { "larger than 1 KiB", new string('1', 2000) + "\n" },
        { "empty", "" },
        { "no line's end", Written(43_000).TrimEnd('\n') },
        { "other spacing", Written(43_000).Replace(" ", "  ", StringComparison.Ordinal) },
        { "a second line", Written(43_000) + "1\n" },
        { "a token of 8 bytes", Written(43_000).Replace(Convert.ToBase64String(Token), Convert.ToBase64String(new byte[8]), StringComparison.Ordinal) },
        { "the expiry with a leading zero", Written(43_000).Replace("1 18", "1 018", StringComparison.Ordinal) },
        { "a life past 12 h", Written(13 * 3600) },
        { "line breaks inside the key, a throw after them", Written(43_000).Replace("=\n", "=\n\n 1 5 2\n", StringComparison.Ordinal) },
        { "not UTF-8", "1 \xff\n" },
    };

    [Theory]
    [MemberData(nameof(NoTickets))]
    public void A_file_that_is_no_ticket_as_the_game_writes_one_is_dropped_with_one_line(string what, string content)
    {
        // Latin-1 writes \xff as the single byte 0xFF, which is never valid in UTF-8; the ASCII
        // rows come out the same in both encodings.
        File.WriteAllBytes(TicketPath, Encoding.Latin1.GetBytes(content));
        var tickets = Tickets();

        Assert.True(tickets.Find(Key, tickets.Now) is null, what);
        Assert.Null(tickets.FindThrow(Key, tickets.Now));
        // Two lookups came before this, so the warning must not be repeated for the second.
        var line = Assert.Single(warnings);
        Assert.StartsWith("The seat's ticket is not read", line, StringComparison.Ordinal);
        Assert.DoesNotContain(Convert.ToBase64String(Token), line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throw_that_is_no_three_small_numbers_is_dropped_with_one_line_and_the_seat_is_kept()
    {
        File.WriteAllText(TicketPath, Written(43_000).TrimEnd('\n') + " 1 x 2\n");
        var tickets = Tickets();

        Assert.Equal(Token, tickets.Find(Key, tickets.Now));
        Assert.Null(tickets.FindThrow(Key, tickets.Now));
        Assert.Equal("The bomb kept with the seat's ticket is not read: its numbers are no throw.", Assert.Single(warnings));
    }

    private ResumeTickets Tickets()
    {
        var world = new World([]);
        ResumeTickets.KeepIn(world, folder, new FixedClock());
        return ResumeTickets.Of(world);
    }

    /// <summary>The line the game writes for the test's seat, expiring <paramref name="secondsLeft"/> after the test's now.</summary>
    private static string Written(long secondsLeft) =>
        $"1 {Now.ToUnixTimeSeconds() + secondsLeft} {Convert.ToBase64String(Token)} {Convert.ToBase64String(Encoding.UTF8.GetBytes(Key))}\n";

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
