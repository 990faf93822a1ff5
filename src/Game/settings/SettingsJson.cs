using System.Text.Json;

namespace NineRooms.Game.Settings;

/// <summary>
/// The settings file's JSON, read and written field by field with the JSON reader and writer: ten fields need no
/// serializer, which would make the program half a megabyte larger and slower to start.
/// </summary>
/// <remarks>
/// As a serializer would: camel-case names matched exactly, unknown ones skipped with their values, the last of
/// a repeated name kept, null or missing fields left at their defaults, nulls not written, and anything of the
/// wrong type, or not JSON, a <see cref="JsonException"/>.
/// </remarks>
internal static class SettingsJson
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>The settings in <paramref name="utf8"/>, or null when the file holds JSON's null.</summary>
    public static GameSettings? Read(ReadOnlySpan<byte> utf8)
    {
        // An editor's byte order mark is not part of the JSON.
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        try
        {
            return ReadValue(utf8);
        }
        catch (InvalidOperationException e)
        {
            // The reader checks a text's UTF-8 only when it is read as one: such a file is no more JSON than any other.
            throw new JsonException($"The file is not valid JSON: {e.Message}", e);
        }
    }

    private static GameSettings? ReadValue(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read())
            throw new JsonException("The file holds no JSON value.");
        if (reader.TokenType == JsonTokenType.Null)
        {
            EnsureEnd(ref reader);
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
            throw Wrong(ref reader, "an object");
        var settings = new GameSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            reader.Read();
            settings = name switch
            {
                "language" => settings with { Language = Text(ref reader) },
                "fullScreen" => settings with { FullScreen = Truth(ref reader) },
                "windowWidth" => settings with { WindowWidth = Number(ref reader) },
                "windowHeight" => settings with { WindowHeight = Number(ref reader) },
                "volume" => settings with { Volume = Number(ref reader) },
                "shareLink" => settings with { ShareLink = Text(ref reader) },
                "relay" => settings with { Relay = Text(ref reader) },
                "relayUser" => settings with { RelayUser = Text(ref reader) },
                "relayCredential" => settings with { RelayCredential = Text(ref reader) },
                "recentJoins" => settings with { RecentJoins = Texts(ref reader) },
                "name" => settings with { Name = Text(ref reader) },
                "computerLevel" => settings with { ComputerLevel = Text(ref reader) },
                _ => Skipped(ref reader, settings),
            };
        }

        EnsureEnd(ref reader);
        return settings;
    }

    public static void Write(Stream stream, GameSettings settings)
    {
        using var writer = new Utf8JsonWriter(stream, Indented);
        writer.WriteStartObject();
        WriteText(writer, "language", settings.Language);
        writer.WriteBoolean("fullScreen", settings.FullScreen);
        WriteNumber(writer, "windowWidth", settings.WindowWidth);
        WriteNumber(writer, "windowHeight", settings.WindowHeight);
        WriteNumber(writer, "volume", settings.Volume);
        WriteText(writer, "shareLink", settings.ShareLink);
        WriteText(writer, "relay", settings.Relay);
        WriteText(writer, "relayUser", settings.RelayUser);
        WriteText(writer, "relayCredential", settings.RelayCredential);
        WriteText(writer, "name", settings.Name);
        WriteText(writer, "computerLevel", settings.ComputerLevel);
        if (settings.RecentJoins is { } joins)
        {
            writer.WriteStartArray("recentJoins");
            foreach (var join in joins)
                writer.WriteStringValue(join);
            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    // Nulls are left out, as the defaults they read back as.
    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is not null)
            writer.WriteString(name, value);
    }

    private static void WriteNumber(Utf8JsonWriter writer, string name, int? value)
    {
        if (value is { } number)
            writer.WriteNumber(name, number);
    }

    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString(),
        _ => throw Wrong(ref reader, "a string"),
    };

    private static bool Truth(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(ref reader, "true or false"),
    };

    private static int? Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
            return value;
        throw Wrong(ref reader, "a whole number");
    }

    private static List<string>? Texts(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw Wrong(ref reader, "a list of strings");
        var texts = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw Wrong(ref reader, "a string");
            texts.Add(reader.GetString()!);
        }

        return texts;
    }

    private static GameSettings Skipped(ref Utf8JsonReader reader, GameSettings settings)
    {
        reader.Skip();
        return settings;
    }

    // The reader itself refuses a second value after the first, so reading on past the end is the whole check.
    private static void EnsureEnd(ref Utf8JsonReader reader)
    {
        if (reader.Read())
            throw new JsonException($"Something follows the settings at byte {reader.TokenStartIndex}.");
    }

    private static JsonException Wrong(ref Utf8JsonReader reader, string expected) =>
        new($"Expected {expected} at byte {reader.TokenStartIndex}, found {reader.TokenType}.");
}
