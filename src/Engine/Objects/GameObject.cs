using System.Numerics;

namespace NineRooms.Engine.Objects;

/// <summary>
/// A named, tagged object with a transform, children and components. A new object is not live:
/// it joins a world (and its components wake) when it is instantiated or placed in a scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool isDestroyed;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public World? World { get; internal set; }

    /// <summary>Build index of the scene the object belongs to; -1 for objects that survive scene loads.</summary>
    public int SceneIndex { get; internal set; }

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            RunningSetVersion.Changed();
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    /// <summary>The list itself, for the frame loop: walking it through the interface would box an enumerator per object per frame.</summary>
    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        RunningSetVersion.Changed();
        OnHierarchyActivationMaybeChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null)
            throw new InvalidOperationException("A component belongs to one object only.");
        component.GameObject = this;
        components.Add(component);
        RunningSetVersion.Changed();
        World?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>Components of this object and its descendants, parents first; inactive descendants only when asked.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.SelfAndDescendants()
            .Where(t => includeInactive || t.GameObject.ActiveInHierarchy)
            .SelectMany(t => t.GameObject.GetComponents<T>());

    /// <summary>Makes a child object under this one (not live until this object is).</summary>
    public GameObject AddChild(string name, Vector3 localPosition = default)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform);
        child.Transform.LocalPosition = localPosition;
        if (World is not null)
            World.MakeLive(child, SceneIndex);
        return child;
    }

    internal void OnHierarchyActivationMaybeChanged(bool wasActiveInHierarchy)
    {
        if (World is null || wasActiveInHierarchy == ActiveInHierarchy)
            return;
        World.HierarchyActivationChanged(this, ActiveInHierarchy);
    }

    public override string ToString() => Name;

    // The operations game code calls without a world at hand act on the running world.

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) =>
        World.Running.Instantiate(prefab, position, rotation);

    public static GameObject Instantiate(Prefab prefab) => World.Running.Instantiate(prefab);

    /// <summary>Destroys the object and its descendants, at the end of this frame or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(GameObject? gameObject, float delaySeconds = 0f)
    {
        if (gameObject is null || gameObject.IsDestroyed)
            return;
        (gameObject.World ?? World.Running).Destroy(gameObject, delaySeconds);
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Running.FindGameObjectsWithTag(tag);

    public static GameObject? Find(string name) => World.Running.Find(name);

    public static void DontDestroyOnLoad(GameObject gameObject) => World.Running.DontDestroyOnLoad(gameObject);
}
