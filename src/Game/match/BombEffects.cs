using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Physics;

namespace NineRooms.Game.Match;

/// <summary>What a bomb puts in the world: the thrown bomb, and where it lands the hit effect and the flash. Drawn only.</summary>
public static class BombEffects
{
    public const float HitSeconds = 5f;
    public const float FlashSeconds = 0.5f;

    /// <summary>A copy of the bomb at <paramref name="at"/>, launched with <paramref name="velocity"/>; null without a template.</summary>
    public static GameObject? Throw(World world, Prefab? bomb, Vector3 at, Vector3 velocity)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (bomb is null)
            return null;
        var thrown = world.Instantiate(bomb, at, Quaternion.Identity);
        if (thrown.GetComponent<Rigidbody>() is { } body)
            body.Velocity = velocity;
        return thrown;
    }

    /// <summary>The hit effect (for <see cref="HitSeconds"/>) and the flash (for <see cref="FlashSeconds"/>) at <paramref name="at"/>.</summary>
    public static void Land(World world, Prefab? hit, Prefab? flash, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameObject? effect = hit is null ? null : world.Instantiate(hit, at, Quaternion.Identity);
        if (flash is not null)
            GameObject.Destroy(world.Instantiate(flash, at, Quaternion.Identity), FlashSeconds);
        GameObject.Destroy(effect, HitSeconds);
    }

    /// <summary>Removes every live copy of the templates: nothing a match threw outlives it.</summary>
    public static void Clear(World world, params Prefab?[] templates)
    {
        ArgumentNullException.ThrowIfNull(world);
        var names = templates.OfType<Prefab>().Select(t => t.Name).ToHashSet();
        foreach (var left in world.LiveObjects.Where(o => names.Contains(o.Name) && !o.IsDestroyed).ToList())
            GameObject.Destroy(left);
    }
}
