/*
 * Runs the remote-call and sync-variable generators in memory over source texts, so tests can
 * inspect their reports and output. Each text becomes a syntax tree, the trees form one library
 * compilation, and the driver adds the generated sources to it.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace NineRooms.Engine.Generators.Tests;

/// <summary>Compiles source files with the networked-component generators, as the build does.</summary>
internal static class GeneratorRun
{
    /// <summary>
    /// The runtime's own list of assembly paths, so the texts compile against what the test process
    /// was started with.
    /// </summary>
    private static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
        .ToArray();

    /// <summary>What the generators reported, and the compiler's errors in the result.</summary>
    public static (ImmutableArray<Diagnostic> Generators, List<Diagnostic> Errors, Compilation Output) Of(params string[] files)
    {
        var trees = files.Select((text, i) => CSharpSyntaxTree.ParseText(
            "using NineRooms.Networking.Objects;\nusing NineRooms.Networking.RemoteCalls;\nusing NineRooms.Networking.Session;\n" + text,
            new CSharpParseOptions(LanguageVersion.Latest),
            path: $"File{i}.cs"));
        var compilation = CSharpCompilation.Create(
            "Declared",
            trees,
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            new RemoteCallGenerator().AsSourceGenerator(),
            new SyncVarGenerator().AsSourceGenerator());
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var reported);
        // Taken from the updated compilation, so errors inside the generated code count too.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (reported, errors, output);
    }
}
