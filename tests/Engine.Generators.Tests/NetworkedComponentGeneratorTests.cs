/*
 * Checks what the generators make of networked components, by compiling small source texts through
 * GeneratorRun.Of. One test compiles a valid component and looks up the generated members as
 * compiler symbols; the others feed declarations that must be refused and check the id, wording
 * and place of the single error. Nothing generated is executed here.
 */
using Microsoft.CodeAnalysis;

namespace NineRooms.Engine.Generators.Tests;

public sealed class NetworkedComponentGeneratorTests
{
    [Fact]
    public void A_component_declaring_calls_and_variables_gets_their_operations_bits_and_properties()
    {
        // The class covers the accepted forms: a field with a leading underscore, a property with
        // a hook, and a variable of the custom type Score. Score comes with a static WriteScore
        // and ReadScore pair in the class and must raise no report, whereas System.Uri without
        // such a pair gets NR0003 below.
        var (reported, errors, output) = GeneratorRun.Of("""
            namespace Probe;

            public sealed record Score(int Points);

            public sealed partial class Piece : NetworkBehaviour
            {
                [SyncVar] private int _count;
                [SyncVar(Hook = nameof(Seen))] public string name { get; set; } = "";
                [SyncVar] private Score record = new(0);

                [Command] public void CallCmdGo(int room, System.Numerics.Vector3 at) { }
                [ClientRpc] internal void CallRpcSee(bool yes, string? text) { }
                [TargetRpc] public void CallTargetTell(NetworkConnection? to, float howFar) { }

                private void Seen(string value) { }
                private static void WriteScore(NineRooms.Networking.Serialization.NetworkWriter writer, Score score) => writer.WritePackedInt32(score.Points);
                private static Score ReadScore(NineRooms.Networking.Serialization.NetworkReader reader) => new(reader.ReadPackedInt32());
            }
            """);

        Assert.Empty(reported);
        // An empty list also proves that the generated code compiles together with the
        // declarations.
        Assert.Empty(errors);
        var piece = output.GetTypeByMetadataName("Probe.Piece")!;
        // Operations drop the Call prefix, so CallCmdGo gives CmdGo, and the invoker puts
        // InvokeCmd or InvokeRpc before that name, hence InvokeCmdCmdGo. Properties put Network
        // before the exact member name, underscore included.
        string[] operations = ["CmdGo", "RpcSee", "TargetTell", "InvokeCmdCmdGo", "InvokeRpcRpcSee", "InvokeRpcTargetTell", "Network_count", "Networkname", "Networkrecord"];
        Assert.All(operations, name => Assert.NotEmpty(piece.GetMembers(name)));
        // The operation takes over the accessibility of the declared method: CallRpcSee is
        // internal, so RpcSee must be too.
        Assert.Equal(Accessibility.Internal, piece.GetMembers("RpcSee").Single().DeclaredAccessibility);
        // Bit names lose the underscore and gain a capital: _count gives CountBit, name gives
        // NameBit.
        string[] bitNames = ["CountBit", "NameBit", "RecordBit"];
        var bits = bitNames.Select(b => ((IFieldSymbol)piece.GetMembers(b).Single()).ConstantValue);
        // Each variable gets the next power of two in declaration order, so reordering the
        // declarations changes which bit stands for which variable.
        Assert.Equal([1ul, 2ul, 4ul], bits);
    }

    /// <summary>
    /// Each row breaks one rule and gives the expected id with a fragment of the message. NR0001
    /// concerns the class, NR0002 the shape of a call, NR0003 a type that cannot be sent, and
    /// NR0004 the variable or its hook.
    /// </summary>
    [Theory]
    [InlineData("NR0001", "public sealed class Piece : NetworkBehaviour { [Command] public void CallCmdGo() { } }", "a partial class")]
    [InlineData("NR0001", "public sealed partial class Piece { [ClientRpc] public void CallRpcGo() { } }", "deriving from NetworkBehaviour")]
    [InlineData("NR0001", "public sealed partial class Piece<T> : NetworkBehaviour { [SyncVar] private int count; }", "non-generic")]
    [InlineData("NR0002", "public sealed partial class Piece : NetworkBehaviour { [Command] public void CallRpcGo() { } }", "begins with Cmd")]
    [InlineData("NR0002", "public sealed partial class Piece : NetworkBehaviour { [ClientRpc] public void Go() { } }", "Call + the call's name")]
    [InlineData("NR0002", "public sealed partial class Piece : NetworkBehaviour { [ClientRpc] public int CallRpcGo() => 0; }", "returns nothing")]
    [InlineData("NR0002", "public sealed partial class Piece : NetworkBehaviour { [TargetRpc] public void CallTargetGo(bool yes) { } }", "NetworkConnection first")]
    [InlineData("NR0003", "public sealed partial class Piece : NetworkBehaviour { [Command] public void CallCmdGo(System.DateTime when) { } }", "no form on the wire")]
    [InlineData("NR0003", "public sealed partial class Piece : NetworkBehaviour { [SyncVar] private System.Uri? where; }", "no form on the wire")]
    [InlineData("NR0004", "public sealed partial class Piece : NetworkBehaviour { [SyncVar] private readonly int count; }", "a getter and a setter")]
    [InlineData("NR0004", "public sealed partial class Piece : NetworkBehaviour { [SyncVar] public int Count { get; init; } }", "a getter and a setter")]
    [InlineData("NR0004", "public sealed partial class Piece : NetworkBehaviour { [SyncVar(Hook = \"Missing\")] private int count; }", "The hook Missing")]
    [InlineData("NR0004", "public sealed partial class Piece : NetworkBehaviour { [SyncVar(Hook = nameof(Seen))] private int count; private void Seen(string s) { } }", "takes one int")]
    public void A_declaration_that_cannot_be_wired_is_one_error_that_says_why(string id, string declaration, string why)
    {
        // Compiler errors are ignored, as only the generators' own report matters for these
        // declarations.
        var (reported, _, _) = GeneratorRun.Of("namespace Probe;\n" + declaration);
        // Single also fails on a second report, so one mistake must not set off follow-up errors.
        var error = Assert.Single(reported);
        Assert.Equal(id, error.Id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains(why, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The error must point into the declaring text, which is the first and only one passed.
        Assert.Equal("File0.cs", error.Location.GetLineSpan().Path);
    }

    [Fact]
    public void Variables_spread_over_two_files_are_refused_since_their_order_would_be_unclear()
    {
        // The second part needs no base class, because the parts of a partial class are merged.
        // Both variables belong to one Piece, but nothing fixes which file comes first, and so
        // which variable would get bit 1.
        var (reported, _, output) = GeneratorRun.Of(
            "namespace Probe;\npublic sealed partial class Piece : NetworkBehaviour { [SyncVar] private int count; }",
            "namespace Probe;\npublic sealed partial class Piece { [SyncVar] private bool paused; }");
        var error = Assert.Single(reported);
        Assert.Equal("NR0004", error.Id);
        Assert.Contains("more than one file (File0.cs, File1.cs)", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // A refused class gets no bits at all, not even for the variable in the first file.
        Assert.Empty(output.GetTypeByMetadataName("Probe.Piece")!.GetMembers("CountBit"));
    }
}
