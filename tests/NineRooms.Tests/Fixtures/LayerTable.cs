using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// The layers table of docs/architecture.md as the doc writes it: one row a project, with what it knows. A "knows" cell
/// lists layers of the table and packages, separated by commas; "nothing" lists none. A parenthesis after an entry
/// explains it, and when it ends in "only" its names in backticks are the namespaces of this layer that may use that
/// entry: `engine (… in `Session` and `Objects` only)`.
/// </summary>
public static partial class LayerTable
{
    public const string Heading = "| layer | folder | knows | holds |";

    private static readonly Lazy<IReadOnlyList<LayerRow>> Table = new(Read);

    public static IReadOnlyList<LayerRow> Rows => Table.Value;

    public static LayerRow Row(string layer) =>
        Rows.SingleOrDefault(r => r.Layer == layer) ?? throw new ArgumentException($"the layers table has no row '{layer}'", nameof(layer));

    private static List<LayerRow> Read()
    {
        var lines = File.ReadAllLines(Path.Combine(Repository.Root(), "docs", "architecture.md"));
        var start = Array.IndexOf(lines, Heading);
        if (start < 0)
            throw new InvalidOperationException($"docs/architecture.md has no line '{Heading}'");
        var cells = lines.Skip(start + 2).TakeWhile(l => l.StartsWith('|')).Select(Cells).ToList();
        var layers = cells.Select(c => c[0]).ToHashSet(StringComparer.Ordinal);
        return [.. cells.Select(c => Parse(c, layers))];
    }

    private static string[] Cells(string line) => [.. line.Trim('|').Split('|').Select(c => c.Trim())];

    private static LayerRow Parse(string[] cells, HashSet<string> layers)
    {
        var known = new List<KnownEntry>();
        if (!cells[2].StartsWith("nothing", StringComparison.Ordinal))
        {
            foreach (var entry in Entries(cells[2]))
            {
                var open = entry.IndexOf('(', StringComparison.Ordinal);
                var name = (open < 0 ? entry : entry[..open]).Trim().Trim('`');
                var note = open < 0 ? "" : entry[(open + 1)..].TrimEnd(')');
                var namespaces = note.TrimEnd().EndsWith("only", StringComparison.Ordinal)
                    ? [.. Backticked().Matches(note).Select(m => m.Groups[1].Value)]
                    : Array.Empty<string>();
                known.Add(new KnownEntry(name, layers.Contains(name), namespaces));
            }
        }

        return new LayerRow(cells[0], cells[1].Trim('`'), known);
    }

    // Commas inside a parenthesis belong to its note.
    private static IEnumerable<string> Entries(string cell)
    {
        var depth = 0;
        var from = 0;
        for (var i = 0; i < cell.Length; i++)
        {
            depth += cell[i] switch { '(' => 1, ')' => -1, _ => 0 };
            if (cell[i] == ',' && depth == 0)
            {
                yield return cell[from..i].Trim();
                from = i + 1;
            }
        }

        yield return cell[from..].Trim();
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();
}

/// <summary>One row: the layer's name, its folder, and the layers and packages it knows.</summary>
public sealed record LayerRow(string Layer, string Folder, IReadOnlyList<KnownEntry> Known)
{
    public IEnumerable<string> KnownLayers => Known.Where(k => k.IsLayer).Select(k => k.Name);

    public IEnumerable<string> Packages => Known.Where(k => !k.IsLayer).Select(k => k.Name);
}

/// <param name="Namespaces">The namespaces of the row's layer (below its root) that alone may use this one; empty: any.</param>
public sealed record KnownEntry(string Name, bool IsLayer, IReadOnlyList<string> Namespaces);

/// <summary>What a project file says: its assembly, root namespace, project references and the packages its code uses.</summary>
public sealed record ProjectFile(string Folder, string AssemblyName, string RootNamespace, IReadOnlyList<string> ProjectFolders, IReadOnlyList<string> Packages)
{
    public static ProjectFile Read(string folder)
    {
        var directory = Path.Combine(Repository.Root(), folder);
        var file = Directory.GetFiles(directory, "*.csproj").Single();
        var xml = XDocument.Load(file);
        string Property(string name) => xml.Descendants(name).Select(e => e.Value).FirstOrDefault() ?? Path.GetFileNameWithoutExtension(file);
        // A component the compiler runs while building (ReferenceOutputAssembly false) is built with, not known.
        var projects = xml.Descendants("ProjectReference")
            .Where(r => (string?)r.Attribute("ReferenceOutputAssembly") != "false")
            .Select(r => Path.GetRelativePath(Repository.Root(), Path.GetDirectoryName(Path.GetFullPath(Path.Combine(directory, (string)r.Attribute("Include")!)))!).Replace('\\', '/'))
            .ToList();
        // Packages that only run in the compiler (analysers, generators' own) are kept out of the build's output.
        var packages = xml.Descendants("PackageReference")
            .Where(r => (string?)r.Attribute("PrivateAssets") != "all")
            .Select(r => (string)r.Attribute("Include")!)
            .ToList();
        return new ProjectFile(folder, Property("AssemblyName"), Property("RootNamespace"), projects, packages);
    }

    /// <summary>The built assembly: beside the tests (every layer the program ships), or in its own build folder.</summary>
    public string BuiltAssembly()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, AssemblyName + ".dll");
        if (File.Exists(beside))
            return beside;
        // The tests' own configuration (bin/Debug/net10.0/ or bin/Release/net10.0/).
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var output = Path.Combine(Repository.Root(), Folder, "bin", configuration);
        return Directory.Exists(output)
            ? Directory.GetFiles(output, AssemblyName + ".dll", SearchOption.AllDirectories).FirstOrDefault() ?? beside
            : beside;
    }
}
