using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Scenes;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The blow that ends a match is seen before the end scene: the end scene loads behind the board when the match asks
/// for it and replaces it <see cref="HoldSeconds"/> later, time for the opponent's bomb to fall in and either burst to
/// play <see cref="ShowSeconds"/>; a burst that came later is waited for, up to <see cref="MostSeconds"/> after the ask.
/// Both machines of a match hold alike, so they still switch together. Leaving at once goes past it. Only when the view
/// switches changes: the match's rules and what goes on the wire do not.
/// </summary>
public sealed class LastBlow : Component
{
    public const float ShowSeconds = 1f;

    public const float HoldSeconds = Burst.DropSeconds + ShowSeconds;

    public const float MostSeconds = 3f;

    private SceneLoad? held;
    private float heldAt;

    /// <summary>Whether an end scene is loaded and waits for the last blow to play.</summary>
    public bool IsHolding => held is { AllowActivation: false };

    protected override void LateUpdate()
    {
        var load = World!.PendingSceneLoad;
        if (held is null || load != held)
        {
            held = null;
            if (load is not { InBackground: true, BuildIndex: SceneIndex.Win or SceneIndex.Lose })
                return;
            held = load;
            heldAt = Time.TimeSinceStart;
            held.AllowActivation = false;
        }

        if (Played(World, Time.TimeSinceStart - heldAt))
            held.AllowActivation = true;
    }

    /// <summary>Whether the blow has been seen <paramref name="waited"/> seconds after the match asked for its end.</summary>
    public static bool Played(World world, float waited)
    {
        ArgumentNullException.ThrowIfNull(world);
        return waited >= MostSeconds || (waited >= HoldSeconds && world.FindComponents<Burst>().All(b => b.SecondsBursting >= ShowSeconds));
    }
}
