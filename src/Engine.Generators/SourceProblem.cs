using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace NineRooms.Engine.Generators;

/// <summary>
/// A fault found in a declaration, kept as plain values (not as a <see cref="Location"/>, which holds the syntax tree)
/// so that what a generator step found compares equal from one keystroke to the next.
/// </summary>
internal sealed record SourceProblem(string Id, string Message, string FilePath, TextSpan Span, LinePositionSpan Lines)
{
    public static SourceProblem At(DiagnosticDescriptor descriptor, Location location, string message)
    {
        var lines = location.GetLineSpan();
        return new(descriptor.Id, message, lines.Path ?? "", location.SourceSpan, lines.Span);
    }

    public Diagnostic ToDiagnostic() =>
        Diagnostic.Create(NetworkDiagnostics.ById(Id), Location.Create(FilePath, Span, Lines), Message);
}
