using System.Runtime.ExceptionServices;
using NineRooms.Engine.Hosting;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Finds and reads the window's font file and rasterises the sizes the last start's first frame drew, on a thread of
/// its own while the window opens, so the first frame only uploads their atlases. Printable ASCII only: a size whose
/// first line needs more letters is built whole when it is asked for, as without a preparation.
/// </summary>
internal sealed class FontPreparation : IDisposable
{
    private readonly Thread thread;
    private readonly Dictionary<int, FontAtlas.Rasterised> ready = [];
    private string? path;
    private byte[]? file;
    private string? readProblem;
    private ExceptionDispatchInfo? failure;

    private FontPreparation(IReadOnlyList<int> sizes)
    {
        thread = StartupThread.Start("font preparation", () => Prepare(sizes));
    }

    /// <summary>Starts preparing <paramref name="sizes"/> (pixel sizes as the font set rasterises them).</summary>
    public static FontPreparation Start(IReadOnlyList<int> sizes) => new(sizes);

    /// <summary>The font file found (null: none), its bytes (null when it could not be read) and why it could not.</summary>
    public (string? Path, byte[]? File, string? ReadProblem) Finish()
    {
        thread.Join();
        failure?.Throw();
        return (path, file, readProblem);
    }

    /// <summary>A size rasterised ahead, now the caller's to upload, or null when it was not among those prepared.</summary>
    public FontAtlas.Rasterised? Take(int size)
    {
        thread.Join();
        return ready.Remove(size, out var rasterised) ? rasterised : null;
    }

    /// <summary>Frees the sizes prepared and never taken.</summary>
    public void Dispose()
    {
        thread.Join();
        foreach (var rasterised in ready.Values)
            FontAtlas.Free(rasterised);
        ready.Clear();
    }

    private void Prepare(IReadOnlyList<int> sizes)
    {
        try
        {
            path = FontLocator.Find();
            if (path is null)
                return;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                readProblem = e.Message;
                return;
            }

            foreach (var size in sizes)
            {
                if (!ready.ContainsKey(size) && FontAtlas.Rasterise(file, size, FontSet.Ascii) is { } rasterised)
                    ready[size] = rasterised;
            }
        }
        catch (Exception e)
        {
            // Thrown again on the window's thread, where it would have been thrown without a preparation.
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
