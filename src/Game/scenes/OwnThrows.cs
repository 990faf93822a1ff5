using System.Numerics;
using NineRooms.Engine;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Where this machine's player has thrown bombs that have not gone off yet. Only the local player throws bomb
/// objects, so a burst near one of these targets is the player's own; any other is the opponent's. A new scene
/// forgets them: a throw of one match never colours a burst of the next.
/// </summary>
public sealed class OwnThrows
{
    /// <summary>How close, in world units, a burst must be to a target to be that bomb's.</summary>
    public const float SamePlace = 2f;

    /// <summary>A throw older than this (seconds) has gone off long ago.</summary>
    public const float Forgotten = 10f;

    private readonly List<(Vector3 Target, float Time)> pending = [];

    /// <summary>The record of <paramref name="world"/>, made on first use.</summary>
    public static OwnThrows Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSingleton<OwnThrows>() ?? Made(world);
    }

    // Apart from Of, which is read every frame: a lambda there would make its captured record an object on every call.
    private static OwnThrows Made(World world)
    {
        var record = new OwnThrows();
        world.SetSingleton(record);
        world.SceneLoaded += _ => record.pending.Clear();
        return record;
    }

    public void Thrown(Vector3 target, float time) => pending.Add((target, time));

    /// <summary>Whether a bomb of this player's is still in the air (or lies waiting to go off) at <paramref name="time"/>.</summary>
    public bool AnyInFlight(float time)
    {
        // By index: read every frame, so no enumerator.
        for (var i = 0; i < pending.Count; i++)
        {
            if (time - pending[i].Time <= Forgotten)
                return true;
        }

        return false;
    }

    /// <summary>True (and forgotten) when a throw at about <paramref name="at"/> is pending.</summary>
    public bool TakeNear(Vector3 at, float time)
    {
        pending.RemoveAll(p => time - p.Time > Forgotten);
        var flat = new Vector3(at.X, 0f, at.Z);
        var index = pending.FindIndex(p => Vector3.Distance(new Vector3(p.Target.X, 0f, p.Target.Z), flat) <= SamePlace);
        if (index < 0)
            return false;
        pending.RemoveAt(index);
        return true;
    }
}
