using System.Diagnostics;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>A namespace fixture removes its own leftovers only: never a live run's, never a name it did not make.</summary>
[Trait("Category", "Slow")]
public sealed class OwnedNamespaceTests
{
    private const string Prefix = "nrd-t";

    private static void RequireNamespaces()
    {
        var unavailable = OwnedNamespace.WhyUnavailable();
        Requires.That(unavailable is null, unavailable ?? "");
        Requires.Tool("flock");
    }

    private static bool Exists(string name) =>
        OwnedNamespace.Ip("netns", "list").Output.Split('\n').Any(line => line.Split(' ')[0] == name);

    /// <summary>A namespace as another run of this scheme left it, with its lock file.</summary>
    private static string LeaveBehind(string name)
    {
        Directory.CreateDirectory(OwnedNamespace.LockFolder);
        File.WriteAllText(Path.Combine(OwnedNamespace.LockFolder, name), "");
        OwnedNamespace.Run("netns", "add", name);
        return name;
    }

    [SkippableFact]
    public void A_namespace_lives_while_its_owner_holds_it_and_goes_with_its_lock_file()
    {
        RequireNamespaces();
        string name;
        using (var owned = OwnedNamespace.Create(Prefix))
        {
            name = owned.Name;
            Assert.Matches($"^{Prefix}-{Environment.ProcessId}-[0-9]+-[0-9]+$", name);
            Assert.True(Exists(name));
            OwnedNamespace.RemoveLeftovers(Prefix);
            Assert.True(Exists(name));
        }

        Assert.False(Exists(name));
        Assert.False(File.Exists(Path.Combine(OwnedNamespace.LockFolder, name)));
    }

    [SkippableFact]
    public void A_leftover_is_removed_once_its_owner_is_gone_and_kept_while_another_process_holds_it()
    {
        RequireNamespaces();
        var abandoned = LeaveBehind($"{Prefix}-1-1-1");
        var held = LeaveBehind($"{Prefix}-2-2-2");
        var start = new ProcessStartInfo("flock", ["-n", Path.Combine(OwnedNamespace.LockFolder, held), "-c", "echo locked; exec sleep 60"]) { RedirectStandardOutput = true };
        using var holder = Process.Start(start)!;
        try
        {
            // Written once the lock is taken; -n makes a refused lock end at once instead.
            Assert.Equal("locked", holder.StandardOutput.ReadLine());

            OwnedNamespace.RemoveLeftovers(Prefix);

            Assert.False(Exists(abandoned));
            Assert.False(File.Exists(Path.Combine(OwnedNamespace.LockFolder, abandoned)));
            Assert.True(Exists(held));
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        OwnedNamespace.RemoveLeftovers(Prefix);
        Assert.False(Exists(held));
    }

    [SkippableFact]
    public void Names_without_a_lock_file_or_of_another_shape_are_left_alone()
    {
        RequireNamespaces();
        string[] others = [$"{Prefix}-3-3-3", $"{Prefix}4242a", $"{Prefix}-x-3-3"];
        foreach (var name in others)
            OwnedNamespace.Run("netns", "add", name);
        try
        {
            OwnedNamespace.RemoveLeftovers(Prefix);

            Assert.All(others, name => Assert.True(Exists(name), name));
        }
        finally
        {
            foreach (var name in others)
                OwnedNamespace.Ip("netns", "del", name);
        }
    }
}
