namespace NineRooms.Fuzz;

/// <summary>A folder of this process's own for harnesses that read real files, removed when the process exits.</summary>
public static class ScratchFolder
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        var made = Directory.CreateTempSubdirectory("ninerooms-fuzz-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(made, recursive: true);
            }
            catch (IOException)
            {
                // Another process's leftovers are no concern of this one; a file still open stays until reboot.
            }
        };
        return made;
    });

    /// <summary>A path inside the folder (which exists once this is called).</summary>
    public static string PathOf(string name) => Path.Combine(Folder.Value, name);
}
