/*
 * Checks ElfSymbols.Read on the bundled Linux raylib library and on made-up bytes. A good file
 * gives a table that finds functions by name; a bad one gives null and a reason, which the first
 * test also uses as its failure message.
 */
using NineRooms.Testing;

namespace NineRooms.Engine.Desktop.Tests;

public sealed class ElfSymbolsTests
{
    [SkippableFact]
    public void The_bundled_window_library_lists_the_functions_the_mouse_hook_needs()
    {
        Requires.That(OperatingSystem.IsLinux(), "the Linux build of the window library is an ELF file");
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), out var problem);

        Assert.True(symbols is not null, problem);
        Assert.True(symbols.TryGetFunction("glfwSetMouseButtonCallback", out var set));
        Assert.True(symbols.TryGetFunction("glfwGetCurrentContext", out var current));
        Assert.True(symbols.TryGetFunction("InitWindow", out var exported));
        // Different, non-zero values show that the table holds a separate entry for each name, not
        // one default.
        Assert.NotEqual(set, current);
        Assert.NotEqual(0UL, exported);
    }

    [Theory]
    [InlineData(0, "not an ELF file")]
    [InlineData(16, "not an ELF file")]
    [InlineData(100, "damaged")]
    public void A_file_that_is_not_a_whole_library_gives_a_reason_and_no_table(int length, string reason)
    {
        var bytes = new byte[length];
        // Lengths 0 and 16 stay all zeros and fail on the missing ELF mark; only the 100-byte case
        // gets a header.
        if (length >= 64)
        {
            // A header that claims sections far past the end of the file.
            bytes[0] = 0x7F;
            bytes[1] = (byte)'E';
            bytes[2] = (byte)'L';
            bytes[3] = (byte)'F';
            bytes[4] = 2;
            bytes[5] = 1;
            // The section table would start at byte 255 and, with 4 entries of 64 bytes, end at
            // 511, in a file of 100.
            bytes[0x28] = 0xFF;
            bytes[0x3A] = 64;
            bytes[0x3C] = 4;
        }

        var symbols = ElfSymbols.Read(bytes, out var problem);

        Assert.Null(symbols);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
