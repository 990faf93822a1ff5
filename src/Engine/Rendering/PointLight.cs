using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Rendering;

/// <summary>A light at its object's position that brightens the faces turned towards it, fading to nothing at <see cref="Range"/>.</summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness at the light itself: 0 adds nothing, 1 adds the light's full colour to a face turned straight at it.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in world units at which the light has faded out.</summary>
    public float Range { get; set; } = 10f;
}
