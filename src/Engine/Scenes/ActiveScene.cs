namespace NineRooms.Engine.Scenes;

/// <summary>The scene that is loaded now: its build index and name.</summary>
public readonly record struct ActiveScene(int BuildIndex, string Name);
