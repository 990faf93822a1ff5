/*
 * Forwards each access to Clock.Current at the moment of the call, so the values follow the clock
 * set on the calling thread, or a shared idle clock when none is set.
 */
using NineRooms.Engine.Timing;

namespace NineRooms.Engine;

/// <summary>The running world's time, as game code reads it. Seconds.</summary>
public static class Time
{
    public static float DeltaTime => Clock.Current.DeltaTime;

    public static float UnscaledDeltaTime => Clock.Current.UnscaledDeltaTime;

    public static float TimeSinceStart => Clock.Current.Time;

    public static float RealtimeSinceStartup => Clock.Current.RealtimeSinceStartup;

    public static int FrameCount => Clock.Current.FrameCount;

    public static float TimeScale
    {
        get => Clock.Current.TimeScale;
        set => Clock.Current.TimeScale = value;
    }
}
