namespace NineRooms.Engine.Objects;

/// <summary>
/// An object template: a named factory that builds a full, new copy of an object tree on every call.
/// Values the factory sets on components play the part of values made in an editor.
/// </summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a new copy that is not live yet.</summary>
    public GameObject Build()
    {
        var root = build();
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
