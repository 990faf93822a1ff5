/*
 * Feeds one input to the settings reader twice: first in memory, then through a file in the
 * scratch folder. Run parses the bytes, round-trips any result and checks the allocation bound,
 * then tells ThroughTheFile whether they were readable. That verdict decides whether a warning and
 * a kept copy of the bad file are demanded.
 */
using System.Text.Json;
using NineRooms.Engine.Logging;
using NineRooms.Game.Settings;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A settings file as it may be found on disk. The JSON reader gives settings or its one refusal; what it gives is
/// written back and read again unchanged. The file itself, whatever it holds, loads without throwing, takes a change
/// and then reads back as changed with no warning.
/// </summary>
public sealed class SettingsHarness : IHarness
{
    public string Name => "settings";

    public string Reads => "a settings.json file";

    public void Run(ReadOnlySpan<byte> input)
    {
        var meter = AllocationMeter.Start();
        GameSettings? read = null;
        // Stays true when the reader returns null without throwing, so the call below tests both.
        var valid = true;
        try
        {
            read = SettingsJson.Read(input);
        }
        catch (JsonException)
        {
            valid = false;
        }

        if (read is not null)
        {
            using var written = new MemoryStream();
            SettingsJson.Write(written, read);
            Must.Hold(Same(read, SettingsJson.Read(written.ToArray())), "settings written and read again changed");
        }

        // Checked before the file work, which is therefore not counted. An input of 1000 bytes may
        // cost 64,000 + 65,536 = 129,536.
        meter.AtMost((64L * input.Length) + (64 * 1024), "reading the settings");
        ThroughTheFile(input, valid && read is not null);
    }

    private static void ThroughTheFile(ReadOnlySpan<byte> input, bool readable)
    {
        var path = ScratchFolder.PathOf(SettingsFile.FileName);
        // A copy left by an earlier input would satisfy the existence check below.
        File.Delete(path + SettingsFile.BadSuffix);
        File.WriteAllBytes(path, input.ToArray());
        var warnings = new List<string>();
        using var log = new Logger();
        log.LineWritten += line =>
        {
            if (line.Level >= LogLevel.Warning)
                warnings.Add(line.Text);
        };

        var file = new SettingsFile(path, log);
        file.Load();
        if (!readable && input.Length <= SettingsFile.MaxBytes)
            Must.Hold(warnings.Count > 0, "a file that is no settings was taken without a warning");
        // Always differs from the loaded volume: 37 becomes 38, anything else 37.
        var volume = file.Current.Volume == 37 ? 38 : 37;
        file.Change(s => s with { Volume = volume });
        if (!readable && input.Length <= SettingsFile.MaxBytes)
            Must.Hold(File.Exists(path + SettingsFile.BadSuffix), "a file that is no settings was replaced without keeping it beside");

        // Both loads log into this list; only the second must be silent.
        warnings.Clear();
        var again = new SettingsFile(path, log);
        again.Load();
        Must.Hold(warnings.Count == 0, $"the file the game wrote reads with a warning: {string.Join(" / ", warnings)}");
        Must.Hold(Same(file.Current, again.Current), "the file the game wrote reads back otherwise");
    }

    /// <summary>
    /// The lists are compared by element, outside the record's own equality. Null and empty pass
    /// SequenceEqual, so the last line tells them apart.
    /// </summary>
    private static bool Same(GameSettings? one, GameSettings? other) =>
        one is null || other is null
            ? one is null && other is null
            : one with { RecentJoins = null } == other with { RecentJoins = null }
              && (one.RecentJoins ?? []).SequenceEqual(other.RecentJoins ?? [])
              && (one.RecentJoins is null) == (other.RecentJoins is null);
}
