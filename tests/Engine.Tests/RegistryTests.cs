/*
 * Boots small worlds and checks what each one publishes: singletons looked up per world and per
 * type, and systems called in an early and a late pass of every frame. The system test has its
 * Journalled stubs write to one shared list, so the order of the entries shows who ran in which
 * pass. One stub changes the registry from inside its own early call, which is how the test
 * reaches a pass already under way.
 */
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests;

/// <summary>What a world publishes: one instance per type, of that world only, and the systems of every frame.</summary>
public sealed class RegistryTests : WorldTests
{
    [Fact]
    public void A_singleton_belongs_to_its_world_and_its_exact_type_until_it_is_taken_back()
    {
        var (one, two) = (Boot(), Boot());
        var published = new Published();
        Assert.Null(one.GetSingleton<Published>());

        one.SetSingleton(published);
        // Null for a type never published is accepted and must leave the other world's entry
        // alone.
        two.SetSingleton<Other>(null);

        Assert.Same(published, one.GetSingleton<Published>());
        Assert.Null(two.GetSingleton<Published>());
        Assert.Null(one.GetSingleton<Other>());
        one.SetSingleton<Published>(null);
        Assert.Null(one.GetSingleton<Published>());
    }

    [Fact]
    public void A_system_that_joins_or_leaves_during_a_pass_changes_the_next_pass_not_this_one()
    {
        var world = Boot();
        var journal = new List<string>();
        var late = new Journalled("late", journal);
        var leaving = new Journalled("leaving", journal);
        var first = new Journalled("first", journal)
        {
            OnEarly = () =>
            {
                world.RemoveSystem(leaving);
                world.AddSystem(late);
            },
        };
        world.AddSystem(first);
        world.AddSystem(leaving);
        // Added a second time, yet the journal expects a single first.early per frame.
        world.AddSystem(first);

        world.Steps(2);

        // In frame 1 leaving still gets its early call although first has just removed it, while
        // late joins from the late pass on; frame 2 has first and late alone.
        Assert.Equal(
            ["first.early", "leaving.early", "first.late", "late.late",
             "first.early", "late.early", "first.late", "late.late"],
            journal);
    }

    private sealed class Published;

    private sealed class Other;

    private sealed class Journalled(string name, List<string> journal) : IWorldSystem
    {
        public Action? OnEarly { get; set; }

        public void EarlyUpdate()
        {
            journal.Add(name + ".early");
            // The hook is cleared before it runs, so the second frame does not remove and add
            // again.
            var once = OnEarly;
            OnEarly = null;
            once?.Invoke();
        }

        public void LateFrame() => journal.Add(name + ".late");
    }
}
