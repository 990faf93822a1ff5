using System.Text;
using NineRooms.Engine.Files;

namespace NineRooms.Engine.Logging;

/// <summary>
/// The log of a run with a window, kept in the user's state folder as NineRooms.log: the previous run's is kept
/// beside it as NineRooms.previous.log, and when a run's passes <see cref="MaxBytes"/> it becomes the previous one
/// and a fresh file goes on, so the two together never hold much more than twice that.
/// </summary>
public sealed class KeptLogFile : TextWriter
{
    public const string FileName = "NineRooms.log";
    public const string PreviousFileName = "NineRooms.previous.log";

    /// <summary>Bytes one file holds before it is turned into the previous one (4 MiB).</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly PrivateFolder folder;
    private readonly long maxBytes;
    private FileStream stream;
    private long written;

    private KeptLogFile(PrivateFolder folder, long maxBytes)
    {
        this.folder = folder;
        this.maxBytes = maxBytes;
        // Something else planted at the log's name is left alone and the run keeps no file.
        folder.RefuseAnythingButAFile(FileName);
        stream = Start();
    }

    /// <summary>The file's path, to tell a person where to look.</summary>
    public string Path => folder.PathOf(FileName);

    public override Encoding Encoding { get; } = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Where the log is kept: $XDG_STATE_HOME/NineRooms (else ~/.local/state/NineRooms) on Linux and other Unix
    /// desktops, the local application-data folder on Windows, ~/Library/Logs on macOS.
    /// </summary>
    public static (string UserFolder, string Folder) DefaultFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Logs");
        else if (environment("XDG_STATE_HOME") is { Length: > 0 } state && System.IO.Path.IsPathRooted(state))
            root = state;
        else
            root = System.IO.Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return (root, System.IO.Path.Combine(root, "NineRooms"));
    }

    /// <summary>Opens the log in NineRooms under <paramref name="userFolder"/>; a <see cref="UserFileException"/> says why it cannot be kept there.</summary>
    public static KeptLogFile Open(string userFolder, long maxBytes = MaxBytes)
    {
        var folder = PrivateFolder.Open(userFolder, "NineRooms");
        try
        {
            return new KeptLogFile(folder, maxBytes);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        var bytes = Encoding.GetBytes(value);
        if (written > 0 && written + bytes.Length > maxBytes)
        {
            stream.Dispose();
            stream = Start();
        }

        stream.Write(bytes);
        written += bytes.Length;
    }

    public override void WriteLine(string? value) => Write(value + "\n");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            stream.Dispose();
            folder.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>The file so far becomes the previous one, and a fresh one is opened.</summary>
    private FileStream Start()
    {
        if (folder.Holds(FileName))
            folder.Rename(FileName, PreviousFileName);
        written = 0;
        return folder.OpenToAppend(FileName);
    }
}
