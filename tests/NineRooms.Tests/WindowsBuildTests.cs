using System.Buffers.Binary;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The published Windows program, as .ci/run has just made it (NINEROOMS_WINDOWS_BUILD names it; publishing it here
/// would take most of a minute): a windowed program, so no console opens beside the game, carrying the game's icon.
/// </summary>
public sealed class WindowsBuildTests
{
    private const int WindowedSubsystem = 2;

    [SkippableFact]
    public void The_published_windows_program_is_windowed_and_carries_the_games_icon_in_every_size()
    {
        var path = Environment.GetEnvironmentVariable("NINEROOMS_WINDOWS_BUILD");
        Requires.That(path is { Length: > 0 } && File.Exists(path), "NINEROOMS_WINDOWS_BUILD names no published NineRooms.exe (.ci/run sets it after dotnet publish -r win-x64)");
        var program = new PortableExecutable(File.ReadAllBytes(path!));

        Assert.Equal(WindowedSubsystem, program.Subsystem);
        var (_, group) = Assert.Single(program.Resources(PortableExecutable.GroupIconType));
        var icons = program.Resources(PortableExecutable.IconType).ToDictionary(i => i.Name, i => i.Data);
        var ico = File.ReadAllBytes(Path.Combine(Repository.Root(), "src", "NineRooms", "NineRooms.ico"));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        Assert.Equal(BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)), count);
        for (var i = 0; i < count; i++)
        {
            // A group's entry is the icon file's entry with the image's resource id in place of its offset.
            var entry = group.AsSpan(6 + (i * 14), 14);
            var fileEntry = ico.AsSpan(6 + (i * 16), 16);
            Assert.Equal(fileEntry[..12].ToArray(), entry[..12].ToArray());
            var image = ico.AsSpan((int)BinaryPrimitives.ReadUInt32LittleEndian(fileEntry[12..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(fileEntry[8..]));
            Assert.Equal(image.ToArray(), icons[BinaryPrimitives.ReadUInt16LittleEndian(entry[12..])]);
        }
    }
}
