using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Scenes;

/// <summary>A scene of the build: its name and the code that places its objects (its root objects are returned).</summary>
public sealed record SceneDefinition(string Name, Func<IEnumerable<GameObject>> Build);
