namespace NineRooms.Engine.Scenes;

/// <summary>A requested scene load; <see cref="IsDone"/> turns true in the frame the new scene replaced the old one.</summary>
public sealed class SceneLoad(int buildIndex, bool inBackground)
{
    public int BuildIndex { get; } = buildIndex;

    public bool InBackground { get; } = inBackground;

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Whether a background load may replace the current scene once it is ready (true unless set otherwise). While it
    /// is false the load stays pending and the current scene goes on being drawn; a load at once ignores it.
    /// </summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True when a later request replaced this one before it completed.</summary>
    public bool IsSuperseded { get; internal set; }
}
