using System.Numerics;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The light of one frame, in GL space: a fixed sun from above, front-left of a default camera, with enough
/// ambient light to keep the far sides visible, plus the scene's point lights. Faces are shaded flat, one colour each.
/// </summary>
internal sealed class Lighting
{
    private const float Ambient = 0.55f;
    private const float Sun = 0.45f;

    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f));

    private readonly List<(Vector3 Position, Vector3 Color, float Intensity, float Range)> points = [];

    public void Clear() => points.Clear();

    /// <summary>Adds a point light; <paramref name="color"/> is 0 to 1 per channel.</summary>
    public void AddPoint(Vector3 position, Vector3 color, float intensity, float range)
    {
        if (intensity > 0f && range > 0f)
            points.Add((position, color, intensity, range));
    }

    /// <summary>The colour of a face with <paramref name="normal"/> (GL space, any length) around <paramref name="point"/>.</summary>
    public Raylib_cs.Color Shade(Color color, Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        var light = Ambient + (Sun * MathF.Max(0f, Vector3.Dot(n, SunDirection)));
        var lit = new Vector3(color.R, color.G, color.B) * light;
        foreach (var (position, pointColor, intensity, range) in points)
        {
            var toLight = position - point;
            var distance = toLight.Length();
            if (distance >= range)
                continue;
            var facing = distance < 1e-4f ? 1f : MathF.Max(0f, Vector3.Dot(n, toLight / distance));
            var falloff = 1f - (distance / range);
            lit += pointColor * (255f * intensity * facing * falloff * falloff);
        }

        return new Raylib_cs.Color(Channel(lit.X), Channel(lit.Y), Channel(lit.Z), color.A);
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
}
