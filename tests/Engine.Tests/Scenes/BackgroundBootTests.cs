/*
 * Checks World.BootInBackground: the first use of the world waits for the boot and its follow-up,
 * and a failed boot surfaces there.
 */
using NineRooms.Engine.Objects;
using NineRooms.Engine.Tests.Fixtures;
using static NineRooms.Engine.Tests.Fixtures.TestWorld;

namespace NineRooms.Engine.Tests.Scenes;

public sealed class BackgroundBootTests : WorldTests
{
    [Fact]
    public void The_first_step_waits_for_a_boot_on_another_thread_and_its_follow_up()
    {
        var journal = new List<string>();
        // Holds the scene builder back until Set, so the journal is certain to be empty at the
        // first assertion. The timeout on the wait lets the boot thread go on even if Set is never
        // reached.
        using var release = new ManualResetEventSlim();
        var world = new World([Scene("S0", () =>
        {
            // The scene is still being built while the main thread goes on.
            release.Wait(TimeSpan.FromSeconds(10));
            return [Recorded("A", journal)];
        })], NewLog(out _));
        int? bootThread = null;
        world.BootInBackground(then: w =>
        {
            using var _ = w.Enter();
            bootThread = Environment.CurrentManagedThreadId;
            journal.Add("then " + SceneManager.GetActiveScene().Name);
        });

        Assert.Empty(journal);
        release.Set();
        world.Step(Frame);

        Assert.NotEqual(Environment.CurrentManagedThreadId, bootThread);
        Assert.Equal(["A.Awake", "A.OnEnable", "then S0", "A.Start", "A.Update", "A.LateUpdate"], journal.Where(j => !j.EndsWith("OnGui", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_boot_that_failed_throws_where_the_world_is_first_used()
    {
        var world = new World([Scene("S0", () => throw new InvalidOperationException("no scene today"))], NewLog(out _));
        world.BootInBackground();

        // The exception from the boot thread arrives with its own type and message, not wrapped in
        // another.
        var e = Assert.Throws<InvalidOperationException>(() => world.Enter());
        Assert.Equal("no scene today", e.Message);
    }
}
