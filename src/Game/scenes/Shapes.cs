/*
 * Builds scene objects in code: each method creates a new GameObject, attaches one component, sets
 * it up from the arguments and returns the object or that component. Nothing is kept between
 * calls.
 */
using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;

namespace NineRooms.Game.Scenes;

/// <summary>Small builders for the simple coloured shapes the scenes are made of.</summary>
public static class Shapes
{
    public static GameObject Make(string name, MeshShape shape, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var o = new GameObject(name);
        if (parent is not null)
            o.Transform.SetParent(parent);
        // Set after parenting, so these stand as the final values relative to the parent, whatever
        // SetParent does to them.
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material.Color = color;
        return o;
    }

    public static UiText Text(GameObject owner, string name, string text, Vector2 anchor, int fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(owner.Transform);
        var widget = o.AddComponent<UiText>();
        widget.Text = text;
        widget.Anchor = anchor;
        widget.FontSize = fontSize;
        widget.Color = color;
        widget.Alignment = alignment;
        return widget;
    }

    public static Camera Camera(string name, Vector3 position, Vector3 lookAt, string tag = "Untagged", float depth = 0f)
    {
        var o = new GameObject(name) { Tag = tag };
        o.Transform.LocalPosition = position;
        // lookAt is a point, not a direction: from (0, 10, 0) towards (0, 0, 0) the view runs
        // along (0, -10, 0). It must differ from position, or the direction has zero length.
        o.Transform.LocalRotation = Transform.LookRotation(lookAt - position);
        var camera = o.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }
}
