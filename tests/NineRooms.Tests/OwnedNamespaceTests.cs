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

    /// <summary>
    /// A name of the scheme's shape that no other run makes: this process's id with an owner start time of 0 and a count.
    /// Test runs of other clones on the machine clean the same prefix at the same time, so fixed names would be shared.
    /// </summary>
    private static string OwnerName(int count) => $"{Prefix}-{Environment.ProcessId}-0-{count}";

    /// <summary>A namespace as another run of this scheme left it, with its lock file (the namespace first, so the pair is whole once it can be seen as abandoned).</summary>
    private static string LeaveBehind(string name)
    {
        OwnedNamespace.Run("netns", "add", name);
        Directory.CreateDirectory(OwnedNamespace.LockFolder);
        File.WriteAllText(Path.Combine(OwnedNamespace.LockFolder, name), "");
        return name;
    }

    /// <summary>Another process holding the lock of <paramref name="name"/>, taken before the namespace is made, as its owner would.</summary>
    private static Process HoldAndMake(string name)
    {
        Directory.CreateDirectory(OwnedNamespace.LockFolder);
        var start = new ProcessStartInfo("flock", ["-n", Path.Combine(OwnedNamespace.LockFolder, name), "-c", "echo locked; exec sleep 60"]) { RedirectStandardOutput = true };
        var holder = Process.Start(start)!;
        try
        {
            // Written once the lock is taken; -n makes a refused lock end at once instead.
            Assert.Equal("locked", holder.StandardOutput.ReadLine());
            OwnedNamespace.Run("netns", "add", name);
            return holder;
        }
        catch
        {
            holder.Kill(entireProcessTree: true);
            holder.Dispose();
            throw;
        }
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
        var abandoned = LeaveBehind(OwnerName(1));
        var held = OwnerName(2);
        using var holder = HoldAndMake(held);
        try
        {
            AssertRemoved(abandoned);
            Assert.True(Exists(held));
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        AssertRemoved(held);
    }

    /// <summary>
    /// Cleans the prefix until <paramref name="name"/> and its lock file are gone. Once: unless another run's cleaner is
    /// removing it at that moment (it holds the lock meanwhile, so this one leaves it), which ends within moments.
    /// </summary>
    private static void AssertRemoved(string name)
    {
        var lockFile = Path.Combine(OwnedNamespace.LockFolder, name);
        var until = DateTime.UtcNow.AddSeconds(10);
        OwnedNamespace.RemoveLeftovers(Prefix);
        while ((Exists(name) || File.Exists(lockFile)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            OwnedNamespace.RemoveLeftovers(Prefix);
        }

        Assert.False(Exists(name), $"{name} is still there");
        Assert.False(File.Exists(lockFile), $"the lock file of {name} is still there");
    }

    /// <summary>
    /// Test runs of other clones on the machine make and clean namespaces of the same prefix at the same time: one made
    /// meanwhile is never taken for a leftover, between its lock file's creation and its lock included.
    /// </summary>
    [SkippableFact]
    public void A_namespace_made_while_other_runs_clean_the_same_prefix_stays_its_owners()
    {
        RequireNamespaces();
        using var stop = new CancellationTokenSource();
        var cleaners = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                OwnedNamespace.RemoveLeftovers(Prefix);
        })).ToArray();
        try
        {
            for (var i = 0; i < 40; i++)
            {
                using var owned = OwnedNamespace.Create(Prefix);
                Assert.True(Exists(owned.Name), $"{owned.Name} was removed while its owner held it");
                Assert.True(File.Exists(Path.Combine(OwnedNamespace.LockFolder, owned.Name)), $"the lock file of {owned.Name} was removed while its owner held it");
            }
        }
        finally
        {
            stop.Cancel();
            Task.WaitAll(cleaners);
        }
    }

    [SkippableFact]
    public void Names_without_a_lock_file_or_of_another_shape_are_left_alone()
    {
        RequireNamespaces();
        string[] others = [OwnerName(3), $"{Prefix}{Environment.ProcessId}a", $"{Prefix}-x-{Environment.ProcessId}-3"];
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
