using System.Numerics;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The shader every shape is drawn with, and the material that carries it. Each instance's transform arrives with its
/// colour packed into the transform's unused bottom row (red, green, blue, then alpha, plus 2 for an unlit shape), so
/// one instanced draw covers every shape of a kind. Lighting is done per vertex, from the face's normal at the face's
/// centre, which the meshes carry: each face gets one colour, as flat shading gives.
/// The light is a fixed sun from above, front-left of a default camera, with enough ambient light to keep the far
/// sides visible, plus up to <see cref="MaxPointLights"/> point lights that fade to nothing at their range.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 16;

    public const float Ambient = 0.55f;
    public const float Sun = 0.45f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform int pointCount;
        uniform vec4 pointPlaces[16];
        uniform vec3 pointLights[16];
        out vec4 shade;
        const float ambient = 0.55;
        const float sun = 0.45;
        const vec3 sunDirection = vec3(-0.4, 1.0, 0.6) / length(vec3(-0.4, 1.0, 0.6));
        void main()
        {
            vec4 color = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
            if (color.a > 1.5)
            {
                shade = vec4(color.rgb, color.a - 2.0);
                return;
            }
            // Normals go through the inverse scale so a flattened shape still faces the right way.
            mat3 linear = mat3(model);
            vec3 squared = vec3(dot(linear[0], linear[0]), dot(linear[1], linear[1]), dot(linear[2], linear[2]));
            vec3 n = normalize(linear * (vertexNormal / squared));
            vec3 at = (model * vec4(vertexTangent.xyz, 1.0)).xyz;
            vec3 lit = color.rgb * (ambient + sun * max(0.0, dot(n, sunDirection)));
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPlaces[i].xyz - at;
                float range = pointPlaces[i].w;
                float distance = length(toLight);
                if (distance >= range)
                    continue;
                float facing = distance < 1e-4 ? 1.0 : max(0.0, dot(n, toLight / distance));
                float falloff = 1.0 - distance / range;
                lit += pointLights[i] * (facing * falloff * falloff);
            }
            shade = vec4(clamp(lit, 0.0, 1.0), color.a);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main()
        {
            finalColor = shade;
        }
        """;

    private readonly int pointCountLocation;
    private readonly int pointPlacesLocation;
    private readonly int pointLightsLocation;
    private readonly Vector4[] places = new Vector4[MaxPointLights];
    private readonly Vector3[] lights = new Vector3[MaxPointLights];
    private int count;
    private (int Count, Vector4[] Places, Vector3[] Lights) sent = (-1, new Vector4[MaxPointLights], new Vector3[MaxPointLights]);
    private Material material;

    private LitShader(Material material)
    {
        this.material = material;
        var shader = material.Shader;
        pointCountLocation = Raylib.GetShaderLocation(shader, "pointCount");
        pointPlacesLocation = Raylib.GetShaderLocation(shader, "pointPlaces");
        pointLightsLocation = Raylib.GetShaderLocation(shader, "pointLights");
    }

    public Material Material => material;

    /// <summary>The shader compiled and linked, or null (with raylib's warning printed) when the GL refuses it.</summary>
    public static unsafe LitShader? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            return null;
        // raylib's instanced draw feeds the instance transforms to the attribute at this index.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new LitShader(material);
    }

    /// <summary>The point lights of this frame start again from none.</summary>
    public void ClearLights() => count = 0;

    /// <summary>Adds a point light in GL space; <paramref name="color"/> is 0 to 1 per channel. Lights past the limit are left out.</summary>
    public void AddPointLight(Vector3 position, Vector3 color, float intensity, float range)
    {
        if (intensity <= 0f || range <= 0f || count == MaxPointLights)
            return;
        places[count] = new Vector4(position, range);
        lights[count] = color * intensity;
        count++;
    }

    /// <summary>Whether the lights differ from those last sent to the GPU (each of them touches any pixel within its range).</summary>
    public bool LightsChanged() =>
        count != sent.Count
        || !places.AsSpan(0, count).SequenceEqual(sent.Places.AsSpan(0, count))
        || !lights.AsSpan(0, count).SequenceEqual(sent.Lights.AsSpan(0, count));

    /// <summary>Sends this frame's lights to the shader.</summary>
    public void SendLights()
    {
        var shader = material.Shader;
        Raylib.SetShaderValue(shader, pointCountLocation, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV<Vector4>(shader, pointPlacesLocation, places.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV<Vector3>(shader, pointLightsLocation, lights.AsSpan(0, count), ShaderUniformDataType.Vec3, count);
        }

        sent.Count = count;
        places.AsSpan(0, count).CopyTo(sent.Places);
        lights.AsSpan(0, count).CopyTo(sent.Lights);
    }

    /// <summary>
    /// The instance value of one shape: its GL-space transform in raylib's order, with the colour in the bottom row.
    /// </summary>
    public static Matrix4x4 Pack(Matrix4x4 transform, Color color, bool unlit)
    {
        var packed = Matrix4x4.Transpose(transform);
        packed.M41 = color.R / 255f;
        packed.M42 = color.G / 255f;
        packed.M43 = color.B / 255f;
        packed.M44 = (color.A / 255f) + (unlit ? 2f : 0f);
        return packed;
    }

    public void Dispose()
    {
        if (material.Shader.Id != 0)
            Raylib.UnloadMaterial(material);
        material = default;
    }
}
