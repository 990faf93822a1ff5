using System.Globalization;
using System.Text;
using NineRooms.Engine;
using NineRooms.Engine.Files;

namespace NineRooms.Game.Session;

/// <summary>
/// The token of this machine's seat in a match it joined, kept so that the same game started again can take the seat
/// back, with the player's bomb in the air if there is one. One ticket at a time, for one host (address and port, or
/// join code), with an expiry; in memory, and in a file readable by the user alone beside the settings when a folder is
/// given. Never logged. The file is outside input: one that is not exactly what this class writes (too large, other
/// fields, a token of another size, a life past <see cref="Lifetime"/>) is dropped with one line, and the game joins as
/// a new player.
/// </summary>
public sealed class ResumeTickets
{
    public const string FileName = "seat-ticket";

    /// <summary>How long a ticket is kept: a match of an evening, not more.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    private const int MaxBytes = 1024;

    // A clock set back a little after the ticket was written does not make it a forgery.
    private static readonly TimeSpan ClockSlack = TimeSpan.FromMinutes(1);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? path;
    private readonly TimeProvider clock;
    private (string Key, byte[] Token, DateTimeOffset Expires, ThrowInFlight? Throw)? ticket;
    private bool fileRead;

    private ResumeTickets(string? folder, TimeProvider? clock)
    {
        path = folder is null ? null : Path.Combine(folder, FileName);
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The time tickets are written and judged by.</summary>
    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>The world's tickets: in memory only unless <see cref="KeepIn"/> named a folder.</summary>
    public static ResumeTickets Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<ResumeTickets>() is { } made)
            return made;
        made = new ResumeTickets(null, null);
        world.SetSingleton(made);
        return made;
    }

    /// <summary>Keeps the world's tickets in <paramref name="folder"/> too (the settings' folder), on the system's clock or <paramref name="clock"/>.</summary>
    public static void KeepIn(World world, string folder, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SetSingleton(new ResumeTickets(folder, clock));
    }

    public static string Key(string address, ushort port) => string.Create(CultureInfo.InvariantCulture, $"{address}|{port}");

    public void Save(string key, byte[] token, DateTimeOffset now)
    {
        ticket = (key, token.ToArray(), now + Lifetime, null);
        Write();
    }

    /// <summary>Keeps <paramref name="thrown"/> (or, null, no throw) with the ticket there is; nothing without one.</summary>
    public void KeepThrow(ThrowInFlight? thrown)
    {
        ticket ??= ReadFileOnce();
        if (ticket is not { } kept || kept.Throw == thrown)
            return;
        ticket = kept with { Throw = thrown };
        Write();
    }

    /// <summary>The throw kept with the ticket for <paramref name="key"/>, or null.</summary>
    public ThrowInFlight? FindThrow(string key, DateTimeOffset now)
    {
        ticket ??= ReadFileOnce();
        return ticket is { } kept && kept.Expires > now && kept.Key == key ? kept.Throw : null;
    }

    private void Write()
    {
        if (path is null || ticket is not { } kept)
            return;
        var line = Line(kept.Key, kept.Token, kept.Expires.ToUnixTimeSeconds(), kept.Throw);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            TryDelete(temporary);
            using (var stream = UserFiles.CreateNew(temporary))
                stream.Write(Encoding.ASCII.GetBytes(line));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The ticket is only for a process started again; this one keeps it in memory.
            Engine.Logging.Log.Warning($"The seat's ticket is not kept on disk: {e.Message}.");
            TryDelete(temporary);
        }
    }

    /// <summary>The token kept for <paramref name="key"/>, or null when none is, or it has expired.</summary>
    public byte[]? Find(string key, DateTimeOffset now)
    {
        ticket ??= ReadFileOnce();
        if (ticket is not { } kept || kept.Expires <= now || kept.Key != key)
            return null;
        return kept.Token.ToArray();
    }

    /// <summary>The seat is gone (the session ended): no ticket is kept any more.</summary>
    public void Forget()
    {
        ticket = null;
        if (path is not null)
            TryDelete(path);
    }

    /// <summary>The file's line for a ticket: what <see cref="Write"/> puts on disk, and all a file may hold.</summary>
    private static string Line(string key, byte[] token, long expires, ThrowInFlight? thrown)
    {
        var throwFields = thrown is { } t ? string.Create(CultureInfo.InvariantCulture, $" {t.Match} {t.Room} {t.Target}") : "";
        return string.Create(CultureInfo.InvariantCulture, $"1 {expires} {Convert.ToBase64String(token)} {Convert.ToBase64String(Encoding.UTF8.GetBytes(key))}{throwFields}\n");
    }

    // The file is read when a ticket is first asked for; a later question, with no ticket, does not read it again.
    private (string, byte[], DateTimeOffset, ThrowInFlight?)? ReadFileOnce()
    {
        if (fileRead)
            return null;
        fileRead = true;
        return ReadFile();
    }

    private (string, byte[], DateTimeOffset, ThrowInFlight?)? ReadFile()
    {
        if (path is null)
            return null;
        byte[]? bytes;
        try
        {
            bytes = UserFiles.ReadAtMost(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Dropped(e.Message);
        }

        if (bytes is null)
            return null;
        if (Parse(bytes) is not { } read)
            return Dropped("it is not a ticket as this game writes one");
        var (key, token, expires, fields) = read;
        if (expires > Now + Lifetime + ClockSlack)
            return Dropped("it says it lasts longer than a ticket does");
        // A throw that does not read as three small numbers is no throw; the seat is still the seat.
        ThrowInFlight? thrown = null;
        if (fields is [var match, var room, var target])
        {
            if (Small(match, out var m) && Small(room, out var r) && Small(target, out var t))
                thrown = new ThrowInFlight(m, r, t);
            else
                Engine.Logging.Log.Warning("The bomb kept with the seat's ticket is not read: its numbers are no throw.");
        }

        return (key, token, expires, thrown);
    }

    /// <summary>The seat's fields of a file in the form <see cref="Line"/> writes, with the throw's three fields unread; null when it is not in that form.</summary>
    private static (string Key, byte[] Token, DateTimeOffset Expires, string[] Throw)? Parse(byte[] bytes)
    {
        try
        {
            var text = StrictUtf8.GetString(bytes);
            var parts = text.EndsWith('\n') ? text[..^1].Split(' ') : [];
            if (parts.Length is not (4 or 7) || parts[0] != "1" || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
                return null;
            var token = Convert.FromBase64String(parts[2]);
            var keyBytes = Convert.FromBase64String(parts[3]);
            var key = StrictUtf8.GetString(keyBytes);
            if (token.Length != Networking.Session.NetworkManager.SeatTokenLength || key.Length == 0)
                return null;
            // Only the form this class writes: no other digits, padding or spaces and line breaks inside a field (which
            // the decoding would pass over) stand for the same seat.
            if (parts[1] != expires.ToString(CultureInfo.InvariantCulture) || parts[2] != Convert.ToBase64String(token) || parts[3] != Convert.ToBase64String(keyBytes))
                return null;
            return (key, token, DateTimeOffset.FromUnixTimeSeconds(expires), parts[4..]);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static (string, byte[], DateTimeOffset, ThrowInFlight?)? Dropped(string why)
    {
        Engine.Logging.Log.Warning($"The seat's ticket is not read ({why}); this game joins as a new player.");
        return null;
    }

    private static bool Small(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value < 1_000_000;

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to do: an old ticket is refused by the host, and expires.
        }
    }
}
