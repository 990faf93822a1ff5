namespace NineRooms.Engine.Scenes;

/// <summary>A requested scene load; <see cref="IsDone"/> turns true in the frame the new scene replaced the old one.</summary>
public sealed class SceneLoad(int buildIndex, bool inBackground)
{
    public int BuildIndex { get; } = buildIndex;

    public bool InBackground { get; } = inBackground;

    public bool IsDone { get; internal set; }

    /// <summary>True when a later request replaced this one before it completed.</summary>
    public bool IsSuperseded { get; internal set; }
}
