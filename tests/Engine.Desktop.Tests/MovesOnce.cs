using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>A box that stands in one place for some frames, then in another for good: a frame that changes part of the window.</summary>
internal sealed class MovesOnce : Component
{
    private int frames;

    public static GameObject Create()
    {
        var box = new GameObject("Mover");
        box.Transform.LocalPosition = new Vector3(-1.2f, 1.6f, -1f);
        box.Transform.LocalScale = new Vector3(0.6f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Box;
        renderer.Material.Color = new Color(250, 140, 20);
        box.AddComponent<MovesOnce>();
        return box;
    }

    protected override void Update()
    {
        if (++frames == 20)
            Transform.LocalPosition = new Vector3(1.4f, 1.9f, -1.5f);
    }
}
