using System.Numerics;
using NineRooms.Engine.Rendering;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The engine's simple shapes as meshes on the GPU, made once: a unit cube centred on the origin, a unit-diameter
/// sphere and a 1×1 plane facing +y seen from both sides. Faces are flat: each vertex carries its face's normal and,
/// in the tangent slot, its face's centre, so the shader lights a whole face as one colour, where its centre is.
/// Needs an open window.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    public const int SphereRings = 12;
    public const int SphereSlices = 20;

    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] BoxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    private readonly Mesh[] meshes = new Mesh[3];

    public ShapeMeshes()
    {
        meshes[(int)MeshShape.Box] = Upload(Box());
        meshes[(int)MeshShape.Sphere] = Upload(Sphere());
        meshes[(int)MeshShape.Plane] = Upload(Plane());
    }

    public Mesh this[MeshShape shape] => meshes[(int)shape];

    public void Dispose()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i].VaoId != 0)
                Raylib.UnloadMesh(meshes[i]);
            meshes[i] = default;
        }
    }

    /// <summary>Six faces, two triangles each, wound as the faces look outwards.</summary>
    private static FaceList Box()
    {
        var faces = new FaceList();
        foreach (var (normal, u, v) in BoxFaces)
        {
            var centre = normal * 0.5f;
            var a = centre - (u * 0.5f) - (v * 0.5f);
            var b = centre + (u * 0.5f) - (v * 0.5f);
            var c = centre + (u * 0.5f) + (v * 0.5f);
            var d = centre - (u * 0.5f) + (v * 0.5f);
            faces.Quad(a, b, c, d, normal, centre);
        }

        return faces;
    }

    /// <summary>Rings from pole to pole, each quad lit at its middle.</summary>
    private static FaceList Sphere()
    {
        var faces = new FaceList();
        for (var ring = 0; ring < SphereRings; ring++)
        {
            var lat0 = MathF.PI * ((float)ring / SphereRings - 0.5f);
            var lat1 = MathF.PI * ((float)(ring + 1) / SphereRings - 0.5f);
            for (var slice = 0; slice < SphereSlices; slice++)
            {
                var lon0 = 2f * MathF.PI * slice / SphereSlices;
                var lon1 = 2f * MathF.PI * (slice + 1) / SphereSlices;
                var a = OnSphere(lat0, lon0);
                var b = OnSphere(lat0, lon1);
                var c = OnSphere(lat1, lon1);
                var d = OnSphere(lat1, lon0);
                var middle = (a + b + c + d) * 0.125f;
                // Wound the other way round from the box's quads: a, d, c, b goes anticlockwise seen from outside.
                faces.Quad(a * 0.5f, d * 0.5f, c * 0.5f, b * 0.5f, middle, middle);
            }
        }

        return faces;
    }

    /// <summary>The top faces up, the bottom down; each side lit as its own face.</summary>
    private static FaceList Plane()
    {
        var faces = new FaceList();
        var a = new Vector3(-0.5f, 0f, -0.5f);
        var b = new Vector3(0.5f, 0f, -0.5f);
        var c = new Vector3(0.5f, 0f, 0.5f);
        var d = new Vector3(-0.5f, 0f, 0.5f);
        faces.Quad(a, d, c, b, Vector3.UnitY, Vector3.Zero);
        faces.Quad(a, b, c, d, -Vector3.UnitY, Vector3.Zero);
        return faces;
    }

    private static Vector3 OnSphere(float latitude, float longitude) =>
        new(MathF.Cos(latitude) * MathF.Cos(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Sin(longitude));

    private static Mesh Upload(FaceList faces)
    {
        var mesh = new Mesh(faces.Positions.Count, faces.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTangents();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var centres = mesh.TangentsAs<Vector4>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < faces.Positions.Count; i++)
        {
            positions[i] = faces.Positions[i];
            normals[i] = faces.Normals[i];
            centres[i] = new Vector4(faces.Centres[i], 1f);
            uv[i] = Vector2.Zero;
        }

        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < faces.Indices.Count; i++)
            indices[i] = faces.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private sealed class FaceList
    {
        public List<Vector3> Positions { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<Vector3> Centres { get; } = [];

        public List<ushort> Indices { get; } = [];

        /// <summary>Triangles a, b, c and a, c, d: the order given is the front's winding.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector3 centre)
        {
            var first = (ushort)Positions.Count;
            foreach (var corner in (ReadOnlySpan<Vector3>)[a, b, c, d])
            {
                Positions.Add(corner);
                Normals.Add(normal);
                Centres.Add(centre);
            }

            Indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
    }
}
