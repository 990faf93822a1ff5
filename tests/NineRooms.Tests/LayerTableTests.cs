using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The layers table of docs/architecture.md, read from the doc, held to the code: a row per layer, so the table cannot
/// drift from the projects it describes.
/// </summary>
public sealed class LayerTableTests
{
    public static TheoryData<string> Layers => [.. LayerTable.Rows.Select(r => r.Layer)];

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_knows_what_its_row_says_in_its_project_its_built_code_and_its_namespaces(string layer)
    {
        var row = LayerTable.Row(layer);
        var project = ProjectFile.Read(row.Folder);

        // What the project file references: the layers of the row, and its packages.
        Assert.Equal(row.KnownLayers.Select(l => LayerTable.Row(l).Folder).Order(), project.ProjectFolders.Order());
        Assert.Equal(row.Packages.Order(), project.Packages.Order());

        // What the built code references of ours: no layer the row leaves out, not even one it reaches through another.
        var ours = LayerTable.Rows.ToDictionary(r => ProjectFile.Read(r.Folder).AssemblyName, r => r.Layer);
        var used = ReferencedAssemblies(project.BuiltAssembly()).Where(ours.ContainsKey).Select(a => ours[a]);
        Assert.Subset(row.KnownLayers.ToHashSet(), used.ToHashSet());

        // Where the row lets only some namespaces use a layer, the others name nothing of it in their code.
        foreach (var limited in row.Known.Where(k => k.IsLayer && k.Namespaces.Count > 0))
        {
            var allowed = limited.Namespaces.Select(n => $"{project.RootNamespace}.{n}").ToHashSet(StringComparer.Ordinal);
            var other = Assembly.Load(ProjectFile.Read(LayerTable.Row(limited.Name).Folder).AssemblyName);
            var own = Assembly.Load(project.AssemblyName);
            Assert.All(allowed, n => Assert.Contains(own.GetTypes(), t => t.Namespace == n));
            // The layer's own namespaces; what the build-time code writes into the assembly is that row's.
            var uses = own.GetTypes()
                .Where(t => !t.IsNested && (t.Namespace ?? "").StartsWith(project.RootNamespace + ".", StringComparison.Ordinal) && !allowed.Contains(t.Namespace!))
                .SelectMany(ReferencedMembers.WithNested)
                .SelectMany(type => ReferencedMembers.TypesUsedBy(type).Where(used => ReferencedMembers.Parts(used.Type).Any(part => part.Assembly == other)).Select(used => $"{type.FullName}.{used.Where}: {used.Type}"))
                .ToList();
            Assert.Empty(uses);
        }
    }

    [Fact]
    public void Every_project_under_src_has_a_row()
    {
        var projects = Directory.GetFiles(Path.Combine(Repository.Root(), "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repository.Root(), Path.GetDirectoryName(f)!).Replace('\\', '/'));

        Assert.Equal(projects.Order(), LayerTable.Rows.Select(r => r.Folder).Order());
    }

    private static IEnumerable<string> ReferencedAssemblies(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var metadata = pe.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(r => metadata.GetString(metadata.GetAssemblyReference(r).Name))];
    }
}
