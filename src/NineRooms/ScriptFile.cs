using System.Text;

namespace NineRooms;

/// <summary>Reads a script file, refusing one too large to be a script before reading it all.</summary>
public static class ScriptFile
{
    /// <summary>The largest script read, in bytes (1 MiB).</summary>
    public const int MaxBytes = 1024 * 1024;

    public static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Read one byte past the cap: a file can be larger than its reported length says (a pipe, a growing file).
        // The buffer starts at the reported length and grows only if more comes: a script is a few hundred bytes.
        var reported = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Clamp(reported + 1, 4096, MaxBytes + 1)];
        var length = 0;
        int read;
        while ((read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += read;
            if (length < buffer.Length)
                continue;
            if (buffer.Length > MaxBytes)
                break;
            Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBytes + 1));
        }
        if (length > MaxBytes)
            throw new TooLargeException($"Script {path} is larger than {MaxBytes / 1024 / 1024} MiB; a script is a short list of steps.");
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(buffer, 0, length).TrimStart('\uFEFF');
    }

    public sealed class TooLargeException(string message) : IOException(message);
}
