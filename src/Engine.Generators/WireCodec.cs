using System.Linq;
using Microsoft.CodeAnalysis;

namespace NineRooms.Engine.Generators;

/// <summary>
/// How a value of one type goes on the wire and comes back, as generated code writes it: through the writer and
/// reader's own encodings for the simple types, or through a pair of static methods the component declares for a
/// type of its own (<c>void W(NetworkWriter, T)</c> and <c>T R(NetworkReader)</c>, whatever their names).
/// </summary>
/// <param name="Write">Statement text with <c>{0}</c> for the writer and <c>{1}</c> for the value.</param>
/// <param name="Read">Expression text with <c>{0}</c> for the reader.</param>
internal sealed record WireCodec(string Write, string Read)
{
    private const string WriterType = "NineRooms.Networking.Serialization.NetworkWriter";
    private const string ReaderType = "NineRooms.Networking.Serialization.NetworkReader";

    public string WriteWith(string writer, string value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Write, writer, value);

    public string ReadWith(string reader) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Read, reader);

    /// <summary>The codec of <paramref name="type"/> in a member of <paramref name="owner"/>, or null when there is none.</summary>
    public static WireCodec? For(ITypeSymbol type, INamedTypeSymbol owner)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new("{0}.WriteBool({1});", "{0}.ReadBool()");
            case SpecialType.System_Int32:
                return new("{0}.WritePackedInt32({1});", "{0}.ReadPackedInt32()");
            case SpecialType.System_UInt64:
                return new("{0}.WritePackedUInt64({1});", "{0}.ReadPackedUInt64()");
            case SpecialType.System_Single:
                return new("{0}.WriteFloat({1});", "{0}.ReadFloat()");
            case SpecialType.System_String:
                // A text the wire says is absent stays absent only where the declaration allows it.
                return type.NullableAnnotation == NullableAnnotation.Annotated
                    ? new("{0}.WriteString({1});", "{0}.ReadString()")
                    : new("{0}.WriteString({1});", "({0}.ReadString() ?? \"\")");
        }

        if (type.ToDisplayString() == "System.Numerics.Vector3")
            return new("{0}.WriteVector3({1});", "{0}.ReadVector3()");
        return OwnersPair(type, owner);
    }

    private static WireCodec? OwnersPair(ITypeSymbol type, INamedTypeSymbol owner)
    {
        var methods = owner.GetMembers().OfType<IMethodSymbol>()
            .Where(static m => m.IsStatic && !m.IsGenericMethod && m.MethodKind == MethodKind.Ordinary)
            .OrderBy(static m => m.Name, System.StringComparer.Ordinal)
            .ToList();
        var write = methods.FirstOrDefault(m =>
            m.ReturnsVoid && m.Parameters.Length == 2
            && m.Parameters[0].Type.ToDisplayString() == WriterType
            && SymbolEqualityComparer.Default.Equals(m.Parameters[1].Type, type));
        var read = methods.FirstOrDefault(m =>
            m.Parameters.Length == 1
            && m.Parameters[0].Type.ToDisplayString() == ReaderType
            && SymbolEqualityComparer.Default.Equals(m.ReturnType, type));
        return write is null || read is null ? null : new($"{write.Name}({{0}}, {{1}});", $"{read.Name}({{0}})");
    }
}
