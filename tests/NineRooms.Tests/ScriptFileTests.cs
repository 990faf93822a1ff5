/*
 * Checks that reading a script gives back exactly the text written, for regular files around a 4
 * KiB boundary and for a FIFO, where no length can be asked for in advance.
 */
using System.Diagnostics;
using System.Text;

namespace NineRooms.Tests;

/// <summary>A script is read whole whatever its size up to the cap, also from a pipe whose length is not known.</summary>
public sealed class ScriptFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("nine-rooms-script-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(70_000)]
    public void A_file_is_read_whole(int size)
    {
        var text = Text(size);
        var path = Path.Combine(folder, "file.script");
        File.WriteAllText(path, text);

        Assert.Equal(text, ScriptFile.Read(path));
    }

    [SkippableFact]
    public async Task A_pipe_longer_than_the_first_buffer_is_read_whole()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs a FIFO");
        var path = Path.Combine(folder, "pipe.script");
        using (var make = Process.Start("mkfifo", [path]))
            make.WaitForExit();
        var text = Text(70_000);
        // Opening a FIFO blocks until its other end is opened too, so the write has to run beside
        // the read.
        var writer = Task.Run(() => File.WriteAllText(path, text));

        Assert.Equal(text, ScriptFile.Read(path));
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Repeats a 29-character line while it fits and pads with x: 4096 gives 141 lines (4089) and 7
    /// x. All ASCII, so characters equal bytes.
    /// </summary>
    private static string Text(int size)
    {
        var line = "# a comment line of a script\n";
        var text = new StringBuilder();
        while (text.Length + line.Length <= size)
            text.Append(line);
        return text.Append('x', size - text.Length).ToString();
    }
}
