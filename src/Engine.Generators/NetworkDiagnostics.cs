/*
 * Holds the error descriptors for networked declarations and finds one again from its id.
 * SourceProblem keeps just the id, and its ToDiagnostic calls ById to get the descriptor back.
 */
using Microsoft.CodeAnalysis;

namespace NineRooms.Engine.Generators;

/// <summary>What the networked-component generators report when a declaration cannot be wired.</summary>
internal static class NetworkDiagnostics
{
    private const string Category = "NineRooms.Networking";

    public static readonly DiagnosticDescriptor UnextendableType = Make(
        "NR0001", "A networked member's class cannot be extended by the build");

    public static readonly DiagnosticDescriptor MisshapenCall = Make(
        "NR0002", "A remote call's body is named or shaped wrongly");

    public static readonly DiagnosticDescriptor NoWireForm = Make(
        "NR0003", "A value has no form on the wire");

    public static readonly DiagnosticDescriptor MisshapenSyncVar = Make(
        "NR0004", "A synchronised variable is declared wrongly");

    /// <summary>
    /// An id without its own arm falls to MisshapenSyncVar, so a new descriptor must be added here
    /// too.
    /// </summary>
    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "NR0001" => UnextendableType,
        "NR0002" => MisshapenCall,
        "NR0003" => NoWireForm,
        _ => MisshapenSyncVar,
    };

    /// <summary>
    /// The format is a bare placeholder, so the argument to Diagnostic.Create is the whole message.
    /// </summary>
    private static DiagnosticDescriptor Make(string id, string title) =>
        new(id, title, "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
