/*
 * Finds the methods marked with the three remote call attributes, checks them, and adds one source
 * file of senders, receivers and registrations for each class with sound calls. Initialize builds
 * the pipeline, RemoteCallModel.From turns a method into text plus either a type to wire or a
 * problem, and Emit reports the problems and hands the rest, grouped by class, to Source. The
 * writes and the reads come from one list of codecs, which keeps both ends of a call in the same
 * parameter order. The model's lists are EquatableLists because plain arrays would make equal
 * models look changed.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace NineRooms.Engine.Generators;

/// <summary>
/// Writes the wiring of a networked component's remote calls from their bodies, which the component declares with
/// <c>[Command]</c>, <c>[ClientRpc]</c> or <c>[TargetRpc]</c> and names <c>Call</c> + the call's name. For each call it
/// writes the sending operation (the call's name, the body's parameters), the receiving operation (<c>InvokeCmd</c> or
/// <c>InvokeRpc</c> + the name) and the registration under the owner and the name, made when the assembly loads.
/// </summary>
/// <remarks>
/// A command decides "here or over the wire" in its sending operation, once: where the component runs on the server
/// the body runs at once and nothing is written; elsewhere the arguments go to the host in parameter order. A remote
/// call always goes through the session, which also runs it on the host's own client. A receiving operation first
/// checks this machine's role (a server for a command, a client for a remote call); on failure it logs the call's
/// guard line and reads nothing. Then it reads the arguments in order and runs the body.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class RemoteCallGenerator : IIncrementalGenerator
{
    /// <summary>
    /// The names put into generated code start with global:: so that nothing in the component's own
    /// namespace can change what they refer to.
    /// </summary>
    private const string Registry = "global::NineRooms.Networking.RemoteCalls.RemoteCallRegistry";
    private const string WriterPool = "global::NineRooms.Networking.Serialization.NetworkWriterPool";
    private const string Behaviour = "global::NineRooms.Networking.Objects.NetworkBehaviour";
    private const string Reader = "global::NineRooms.Networking.Serialization.NetworkReader";
    /// <summary>
    /// No global:: here: From compares this with ToDisplayString, whose default format leaves the
    /// prefix out.
    /// </summary>
    private const string ConnectionType = "NineRooms.Networking.Session.NetworkConnection";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var commands = Calls(context, "NineRooms.Networking.RemoteCalls.CommandAttribute", CallKind.Command);
        var toAll = Calls(context, "NineRooms.Networking.RemoteCalls.ClientRpcAttribute", CallKind.ToAll);
        var toOne = Calls(context, "NineRooms.Networking.RemoteCalls.TargetRpcAttribute", CallKind.ToOne);
        // Combine nests its pairs, so Left.Left is the commands, Left.Right the calls to all and
        // Right the calls to one. They are joined because one class may declare all three kinds
        // and still gets a single file.
        var all = commands.Combine(toAll).Combine(toOne)
            .Select(static (found, _) => found.Left.Left.AddRange(found.Left.Right).AddRange(found.Right));
        context.RegisterSourceOutput(all, static (output, found) => Emit(output, found));
    }

    /// <summary>
    /// The syntax test lets only method declarations through, which the cast of TargetNode in From
    /// relies on.
    /// </summary>
    private static IncrementalValueProvider<ImmutableArray<RemoteCallModel>> Calls(IncrementalGeneratorInitializationContext context, string attribute, CallKind kind) =>
        context.SyntaxProvider
            .ForAttributeWithMetadataName(attribute, static (node, _) => node is MethodDeclarationSyntax, (syntax, cancel) => RemoteCallModel.From(syntax, kind, cancel))
            .Collect();

    private static void Emit(SourceProductionContext output, ImmutableArray<RemoteCallModel> found)
    {
        // A faulty call is reported and left out, while the sound calls of the same class are
        // still wired.
        foreach (var problem in found.Select(static c => c.Problem).OfType<SourceProblem>())
            output.ReportDiagnostic(problem.ToDiagnostic());
        var wired = found.Where(static c => c.Problem is null && c.Type is not null);
        // A partial class may declare its calls in several files; grouping by the type's Key gives
        // it one source, as AddSource refuses a hint name used twice.
        foreach (var calls in wired.GroupBy(static c => c.Type!.Key).OrderBy(static g => g.Key, System.StringComparer.Ordinal))
        {
            // Kind, then file, then position: a fixed order keeps the generated text the same
            // however the calls arrive.
            var ordered = calls.OrderBy(static c => c.Kind).ThenBy(static c => c.File, System.StringComparer.Ordinal).ThenBy(static c => c.Position).ToList();
            output.AddSource(HintName(ordered[0].Type!), Source(ordered[0].Type!, ordered));
        }
    }

    /// <summary>
    /// A Key of global::Game.Door would give Game_Door.RemoteCalls.g.cs.
    /// </summary>
    private static string HintName(NetworkedType type) => type.Key.Replace("global::", "").Replace('.', '_') + ".RemoteCalls.g.cs";

    /// <summary>
    /// One closing brace is written at the end, so the text from Opening must leave just the class
    /// body open.
    /// </summary>
    private static string Source(NetworkedType type, List<RemoteCallModel> calls)
    {
        var text = new StringBuilder(type.Opening());
        text.AppendLine("    // Registered as the assembly loads, before any of them is sent or received.");
        text.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        text.AppendLine("    internal static void RegisterRemoteCalls()");
        text.AppendLine("    {");
        foreach (var call in calls)
        {
            var register = call.Kind == CallKind.Command ? "RegisterCommand" : "RegisterClientCall";
            text.AppendLine($"        {Registry}.{register}(typeof({type.Name}), \"{call.Name}\", {call.Receiver});");
        }

        text.AppendLine("    }");
        text.AppendLine();
        // Each id is looked up once into a static field. The nested class is needed because a
        // field bears the same name as its sending method, and one class cannot declare both.
        text.AppendLine("    private static class RemoteCallIds");
        text.AppendLine("    {");
        foreach (var call in calls)
            text.AppendLine($"        public static readonly uint {call.Name} = {Registry}.IdOf(typeof({type.Name}), \"{call.Name}\");");
        text.AppendLine("    }");
        foreach (var call in calls)
        {
            text.AppendLine();
            AppendSender(text, call);
            text.AppendLine();
            AppendReceiver(text, type, call);
        }

        text.AppendLine("}");
        return text.ToString();
    }

    /// <summary>
    /// For a command body CallCmdOpen(int door) this writes CmdOpen(int door), which runs the body
    /// and returns if RunsCommandsHere, and otherwise writes door and calls SendCommand.
    /// </summary>
    private static void AppendSender(StringBuilder text, RemoteCallModel call)
    {
        text.AppendLine($"    /// <summary>Sends {call.Name}; its body is <see cref=\"{call.Body}\"/>.</summary>");
        text.AppendLine($"    {call.Accessibility} void {call.Name}({call.Parameters})");
        text.AppendLine("    {");
        if (call.Kind == CallKind.Command)
        {
            text.AppendLine("        if (RunsCommandsHere)");
            text.AppendLine("        {");
            text.AppendLine($"            {call.Body}({call.Arguments});");
            text.AppendLine("            return;");
            text.AppendLine("        }");
            text.AppendLine();
        }

        // The generated using disposes the writer when the sender returns, so the writes and then
        // the send must follow it in the same method.
        text.AppendLine($"        using var {call.Writer} = {WriterPool}.Get();");
        foreach (var write in call.Writes)
            text.AppendLine($"        {write}");
        // For a call to one client the connection is passed to the send itself and is not among
        // the writes.
        var send = call.Kind switch
        {
            CallKind.Command => $"SendCommand(RemoteCallIds.{call.Name}, \"{call.Name}\", {call.Writer});",
            CallKind.ToAll => $"SendClientCall(RemoteCallIds.{call.Name}, \"{call.Name}\", {call.Writer});",
            _ => $"SendTargetClientCall({call.Connection}, RemoteCallIds.{call.Name}, \"{call.Name}\", {call.Writer});",
        };
        text.AppendLine($"        {send}");
        text.AppendLine("    }");
    }

    /// <summary>
    /// Receivers take the base behaviour type, so they all share one signature for the registry;
    /// the cast to the component comes after the role check.
    /// </summary>
    private static void AppendReceiver(StringBuilder text, NetworkedType type, RemoteCallModel call)
    {
        var (role, guard) = call.Kind switch
        {
            CallKind.Command => ("ServerActiveHere", $"Command {call.Name} called on client."),
            CallKind.ToAll => ("ClientActiveHere", $"RPC {call.Name} called on server."),
            _ => ("ClientActiveHere", $"TargetRPC {call.Name} called on server."),
        };
        text.AppendLine($"    private static void {call.Receiver}({Behaviour} obj, {Reader} reader)");
        text.AppendLine("    {");
        text.AppendLine($"        if (!obj.{role})");
        text.AppendLine("        {");
        text.AppendLine($"            obj.Log.Error(\"{guard}\");");
        text.AppendLine("            return;");
        text.AppendLine("        }");
        text.AppendLine();
        // Arguments are evaluated left to right, so the reads keep the wire's order.
        var reads = string.Join(", ", call.Reads);
        // The connection never went over the wire, so the receiver passes its own
        // ConnectionToClient in that place. The comma is added only if reads follow, or a body
        // with no other parameter would get a broken argument list.
        if (call.Kind == CallKind.ToOne)
        {
            text.AppendLine($"        var target = ({type.Name})obj;");
            text.AppendLine($"        target.{call.Body}(target.ConnectionToClient{(reads.Length == 0 ? "" : ", " + reads)});");
        }
        else
        {
            text.AppendLine($"        (({type.Name})obj).{call.Body}({reads});");
        }

        text.AppendLine("    }");
    }

    /// <summary>
    /// The order counts: From uses the value as an index into Prefixes, and Emit sorts by it.
    /// </summary>
    internal enum CallKind
    {
        Command,
        ToAll,
        ToOne,
    }

    /// <summary>One call as its body declares it, with the text its generated parts need.</summary>
    internal sealed record RemoteCallModel(
        NetworkedType? Type,
        SourceProblem? Problem,
        CallKind Kind,
        string Accessibility,
        string Body,
        string Name,
        string Parameters,
        string Arguments,
        string Connection,
        string Writer,
        EquatableList<string> Writes,
        EquatableList<string> Reads,
        string File,
        int Position)
    {
        /// <summary>
        /// The name keeps its own prefix, so CmdOpen gives InvokeCmdCmdOpen and TargetOpen gives
        /// InvokeRpcTargetOpen.
        /// </summary>
        public string Receiver => (Kind == CallKind.Command ? "InvokeCmd" : "InvokeRpc") + Name;

        /// <summary>
        /// One entry for each CallKind, in the enum's order.
        /// </summary>
        private static readonly string[] Prefixes = ["Cmd", "Rpc", "Target"];

        /// <summary>
        /// Checks run in turn and the first fault found is the one reported. The later checks may
        /// rely on the earlier ones having passed.
        /// </summary>
        public static RemoteCallModel From(GeneratorAttributeSyntaxContext syntax, CallKind kind, CancellationToken cancel)
        {
            var method = (IMethodSymbol)syntax.TargetSymbol;
            var location = ((MethodDeclarationSyntax)syntax.TargetNode).Identifier.GetLocation();
            var type = NetworkedType.Describe(method.ContainingType, out var whyNot);
            // CallCmdOpen gives CmdOpen. A method without Call in front gives an empty name, which
            // then fails the prefix check.
            var name = method.Name.StartsWith("Call", System.StringComparison.Ordinal) ? method.Name.Substring(4) : "";
            var prefix = Prefixes[(int)kind];
            // The first parameter of a call to one client says where to send, so it is no part of
            // the payload. Skip accepts an empty list, leaving a missing connection to be reported
            // below.
            var payload = kind == CallKind.ToOne ? method.Parameters.Skip(1).ToList() : method.Parameters.ToList();
            // A null entry marks a type with no wire form; its index picks the parameter named in
            // the message.
            var codecs = payload.Select(p => WireCodec.For(p.Type, method.ContainingType)).ToList();
            cancel.ThrowIfCancellationRequested();

            string? fault = null;
            var descriptor = NetworkDiagnostics.MisshapenCall;
            if (whyNot is not null)
            {
                (descriptor, fault) = (NetworkDiagnostics.UnextendableType, $"{method.Name} is a remote call's body, so {method.ContainingType.Name} must be {whyNot}");
            }
            else if (!name.StartsWith(prefix, System.StringComparison.Ordinal))
            {
                fault = $"{method.Name} must be named Call + the call's name, which begins with {prefix} (Call{prefix}…)";
            }
            else if (method.IsStatic || method.IsGenericMethod || !method.ReturnsVoid || method.Parameters.Any(static p => p.RefKind != RefKind.None))
            {
                fault = $"{method.Name} must be an instance method that returns nothing, with no type parameters and no ref, in or out parameters";
            }
            else if (kind == CallKind.ToOne && (method.Parameters.Length == 0 || method.Parameters[0].Type.ToDisplayString().TrimEnd('?') != ConnectionType))
            {
                fault = $"{method.Name} must take the receiver's NetworkConnection first";
            }
            else if (codecs.IndexOf(null) is var missing and >= 0)
            {
                (descriptor, fault) = (NetworkDiagnostics.NoWireForm,
                    $"{payload[missing].Type.ToDisplayString()} has no form on the wire: give {method.ContainingType.Name} a static void (NetworkWriter, {payload[missing].Type.Name}) and a static {payload[missing].Type.Name} (NetworkReader)");
            }

            var problem = fault is null ? null : SourceProblem.At(descriptor, location, fault);
            var names = method.Parameters.Select(static p => NetworkedType.Identifier(p.Name)).ToList();
            // The writer is a local beside the sender's parameters, so it must not share a name
            // with one: a parameter called payload makes it payload_, and a second called payload_
            // makes it payload__.
            var writer = "payload";
            while (names.Contains(writer))
                writer += "_";
            // Drops the connection just as payload does, so that codec i writes name i.
            var payloadNames = kind == CallKind.ToOne ? names.Skip(1).ToList() : names;
            // With a problem the type is null and both lists stay empty, since codecs may then
            // hold nulls. Parameters and Arguments still include the connection, because the
            // sender declares it.
            return new RemoteCallModel(
                problem is null ? type : null,
                problem,
                kind,
                AccessibilityText(method.DeclaredAccessibility),
                method.Name,
                name,
                string.Join(", ", method.Parameters.Select((p, i) => $"{p.Type.ToDisplayString(NetworkedType.TypeFormat)} {names[i]}")),
                string.Join(", ", names),
                kind == CallKind.ToOne && names.Count > 0 ? names[0] : "",
                writer,
                new(problem is null ? codecs.Select((c, i) => c!.WriteWith(writer, payloadNames[i])) : []),
                new(problem is null ? codecs.Select(static c => c!.ReadWith("reader")) : []),
                location.GetLineSpan().Path ?? "",
                location.SourceSpan.Start);
        }

        /// <summary>
        /// Gives the sender the same accessibility as its body. The enum is named in full because
        /// the record's string property Accessibility hides it here.
        /// </summary>
        private static string AccessibilityText(Accessibility accessibility) => accessibility switch
        {
            Microsoft.CodeAnalysis.Accessibility.Public => "public",
            Microsoft.CodeAnalysis.Accessibility.Internal => "internal",
            Microsoft.CodeAnalysis.Accessibility.Protected => "protected",
            Microsoft.CodeAnalysis.Accessibility.ProtectedOrInternal => "protected internal",
            Microsoft.CodeAnalysis.Accessibility.ProtectedAndInternal => "private protected",
            _ => "private",
        };
    }
}
