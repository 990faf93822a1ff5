using System.Globalization;
using System.Text;
using NineRooms.Engine;
using NineRooms.Engine.Files;

namespace NineRooms.Game.Session;

/// <summary>
/// The token of this machine's seat in a match it joined, kept so that the same game started again can take the seat
/// back, with the player's bomb in the air if there is one. One ticket at a time, for one host (address and port, or
/// join code), with an expiry; in memory, and in a file readable by the user alone beside the settings when a folder is
/// given. Never logged.
/// </summary>
public sealed class ResumeTickets
{
    public const string FileName = "seat-ticket";

    /// <summary>How long a ticket is kept: a match of an evening, not more.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    private const int MaxBytes = 1024;

    private readonly string? path;
    private (string Key, byte[] Token, DateTimeOffset Expires, ThrowInFlight? Throw)? ticket;

    private ResumeTickets(string? folder) => path = folder is null ? null : Path.Combine(folder, FileName);

    /// <summary>The world's tickets: in memory only unless <see cref="KeepIn"/> named a folder.</summary>
    public static ResumeTickets Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<ResumeTickets>() is { } made)
            return made;
        made = new ResumeTickets(null);
        world.SetSingleton(made);
        return made;
    }

    /// <summary>Keeps the world's tickets in <paramref name="folder"/> too (the settings' folder).</summary>
    public static void KeepIn(World world, string folder)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SetSingleton(new ResumeTickets(folder));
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
        ticket ??= ReadFile();
        if (ticket is not { } kept || kept.Throw == thrown)
            return;
        ticket = kept with { Throw = thrown };
        Write();
    }

    /// <summary>The throw kept with the ticket for <paramref name="key"/>, or null.</summary>
    public ThrowInFlight? FindThrow(string key, DateTimeOffset now)
    {
        ticket ??= ReadFile();
        return ticket is { } kept && kept.Expires > now && kept.Key == key ? kept.Throw : null;
    }

    private void Write()
    {
        if (path is null || ticket is not { } kept)
            return;
        var thrown = kept.Throw is { } t ? string.Create(CultureInfo.InvariantCulture, $" {t.Match} {t.Room} {t.Target}") : "";
        var line = string.Create(CultureInfo.InvariantCulture, $"1 {kept.Expires.ToUnixTimeSeconds()} {Convert.ToBase64String(kept.Token)} {Convert.ToBase64String(Encoding.UTF8.GetBytes(kept.Key))}{thrown}\n");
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
        ticket ??= ReadFile();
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

    private (string, byte[], DateTimeOffset, ThrowInFlight?)? ReadFile()
    {
        if (path is null)
            return null;
        try
        {
            if (UserFiles.ReadAtMost(path, MaxBytes) is not { } bytes)
                return null;
            var parts = Encoding.ASCII.GetString(bytes).Trim().Split(' ');
            if (parts.Length is not (4 or 7) || parts[0] != "1" || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
                return null;
            var token = Convert.FromBase64String(parts[2]);
            if (token.Length != Networking.Session.NetworkManager.SeatTokenLength)
                return null;
            // A throw that does not read as three small numbers is no throw; the seat is still the seat.
            ThrowInFlight? thrown = parts.Length == 7 && Small(parts[4], out var match) && Small(parts[5], out var room) && Small(parts[6], out var target)
                ? new ThrowInFlight(match, room, target)
                : null;
            return (Encoding.UTF8.GetString(Convert.FromBase64String(parts[3])), token, DateTimeOffset.FromUnixTimeSeconds(expires), thrown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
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
