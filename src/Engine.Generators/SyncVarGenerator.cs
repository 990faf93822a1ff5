/*
 * Collects the members marked with the SyncVar attribute and writes, per component, one C# source
 * with change bits, properties, a state writer and a state reader. From turns each marked member
 * into a SyncVarModel, which carries either the text pieces for generation or a problem to report.
 * Emit gathers the models by component, fixes their order and checks what only the whole set can
 * show. Source runs only for a component without problems and writes the text from that ordered
 * list. The order decides both the bits and the wire layout, so writer and reader must walk the
 * same list.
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
/// Writes the wiring of a networked component's synchronised variables, which the component declares with
/// <c>[SyncVar]</c> on a field or property: for each, a change bit (1, 2, 4 … in declaration order) and a property
/// named <c>Network</c> + the name; for the component, the state writer and reader, which carry the variables in the
/// same order.
/// </summary>
/// <remarks>
/// One rule orders a value and its hook, wherever the value comes from: the value is stored first (its bit marked
/// when it differs from the stored one), then the hook runs with it. On the host the property runs the hook at every
/// setting, also of an unchanged value; on a client the property only stores (the host's value overwrites it), and
/// the state reader runs the hook once for every value received, the initial state's included. A hook therefore
/// never needs to store its value, and nothing has to stop it from running itself again.
/// </remarks>
[Generator(LanguageNames.CSharp)]
public sealed class SyncVarGenerator : IIncrementalGenerator
{
    /// <summary>
    /// Written into generated code with the global:: prefix, so the names resolve whatever
    /// namespace or usings the component has.
    /// </summary>
    private const string Writer = "global::NineRooms.Networking.Serialization.NetworkWriter";
    private const string Reader = "global::NineRooms.Networking.Serialization.NetworkReader";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // An attribute on a field is matched at its variable declarator, so a declaration of two
        // fields yields two models. Collect then joins the models into one array, because bits can
        // be given out only when a component's variables are seen together.
        var variables = context.SyntaxProvider
            .ForAttributeWithMetadataName(
                "NineRooms.Networking.Objects.SyncVarAttribute",
                static (node, _) => node is VariableDeclaratorSyntax or PropertyDeclarationSyntax,
                static (syntax, cancel) => SyncVarModel.From(syntax, cancel))
            .Collect();
        context.RegisterSourceOutput(variables, static (output, found) => Emit(output, found));
    }

    private static void Emit(SourceProductionContext output, ImmutableArray<SyncVarModel> found)
    {
        // Sorting the groups by key keeps the order of diagnostics and sources independent of the
        // order in which the members were found.
        foreach (var variables in found.GroupBy(static v => v.TypeKey).OrderBy(static g => g.Key, System.StringComparer.Ordinal))
        {
            // The index in this list becomes the bit and the place on the wire. Moving a
            // declaration within its file therefore changes the format, and both ends of a
            // connection must be built from the same order.
            var ordered = variables.OrderBy(static v => v.File, System.StringComparer.Ordinal).ThenBy(static v => v.Position).ToList();
            var problems = ordered.Select(static v => v.Problem).OfType<SourceProblem>().ToList();
            // A position orders variables only within one file. With variables in A.cs and B.cs,
            // the problem is placed at the first one in B.cs.
            if (problems.Count == 0 && ordered.Select(static v => v.File).Distinct().Count() > 1)
                problems.Add(ordered.First(v => v.File != ordered[0].File).Spread(ordered.Select(static v => v.File).Distinct()));
            // Index 64 is the 65th variable. C# takes the shift count of a ulong modulo 64, so 1ul
            // << 64 would be 1 again and share the first variable's bit.
            if (problems.Count == 0 && ordered.Count > 64)
                problems.Add(ordered[64].TooMany());
            foreach (var problem in problems)
                output.ReportDiagnostic(problem.ToDiagnostic());
            // A component with one variable left out would put the others on the wire under other bits.
            if (problems.Count == 0)
                output.AddSource(ordered[0].Type!.Key.Replace("global::", "").Replace('.', '_') + ".SyncVars.g.cs", Source(ordered[0].Type!, ordered));
        }
    }

    /// <summary>
    /// Needs a list that is not empty, has at most 64 entries and holds no problem; Emit checks
    /// this before calling.
    /// </summary>
    private static string Source(NetworkedType type, List<SyncVarModel> variables)
    {
        var text = new StringBuilder(type.Opening());
        // Index 0 gives 1, index 2 gives 4, and index 63 gives 9223372036854775808, the highest
        // bit of a ulong.
        for (var i = 0; i < variables.Count; i++)
            text.AppendLine($"    public const ulong {variables[i].Bit} = {1ul << i}ul;");
        foreach (var v in variables)
        {
            text.AppendLine();
            text.AppendLine($"    /// <summary><see cref=\"{v.Name}\"/>, synchronised: setting it marks <see cref=\"{v.Bit}\"/> when the value changes{(v.Hook is null ? "" : $" and, on the host, runs <see cref=\"{v.Hook}\"/>")}.</summary>");
            text.AppendLine($"    public {v.ValueType} {v.Property}");
            text.AppendLine("    {");
            text.AppendLine($"        get => {v.Getter};");
            text.AppendLine("        set");
            text.AppendLine("        {");
            // The default comparer is used rather than ==, which some types do not define. It also
            // treats a float NaN as equal to NaN, so setting NaN twice marks the bit only once.
            text.AppendLine($"            if (!global::System.Collections.Generic.EqualityComparer<{v.ValueType}>.Default.Equals({v.Name}, value))");
            text.AppendLine("            {");
            text.AppendLine($"                SetDirtyBit({v.Bit});");
            text.AppendLine($"                {v.Name} = value;");
            text.AppendLine("            }");
            // This call is written after the comparison's closing brace, which is why an unchanged
            // value reaches the hook too. Without a hook the setter ends at the comparison.
            if (v.Hook is not null)
            {
                text.AppendLine();
                text.AppendLine("            if (RunsHooksWhenSet)");
                text.AppendLine($"                {v.Hook}(value);");
            }

            text.AppendLine("        }");
            text.AppendLine("    }");
        }

        text.AppendLine();
        text.AppendLine("    // The initial state carries every variable; a delta the whole change mask, then the variables it marks.");
        text.AppendLine($"    public override bool OnSerialize({Writer} writer, bool initialState)");
        text.AppendLine("    {");
        // The base state goes first on the wire, and the reader calls its base first to match. Its
        // result is the starting value, so a change in the base alone still counts.
        text.AppendLine("        var changed = base.OnSerialize(writer, initialState);");
        text.AppendLine("        if (initialState)");
        text.AppendLine("        {");
        // No mask is written here; the reader knows from initialState that every variable follows.
        foreach (var v in variables)
            text.AppendLine($"            {v.Codec.WriteWith("writer", v.Name)}");
        text.AppendLine("            return true;");
        text.AppendLine("        }");
        text.AppendLine();
        text.AppendLine("        var bits = SyncVarDirtyBits;");
        // The mask is written even when it is zero, because the reader of a delta reads one
        // unconditionally. With three variables and bits 5, the output is 5, then the first and
        // the third variable.
        text.AppendLine("        writer.WritePackedUInt64(bits);");
        foreach (var v in variables)
        {
            text.AppendLine($"        if ((bits & {v.Bit}) != 0)");
            text.AppendLine("        {");
            text.AppendLine($"            {v.Codec.WriteWith("writer", v.Name)}");
            text.AppendLine("            changed = true;");
            text.AppendLine("        }");
        }

        text.AppendLine();
        // False means that neither the base nor a variable here had a change, although the zero
        // mask has already been written.
        text.AppendLine("        return changed;");
        text.AppendLine("    }");
        text.AppendLine();
        text.AppendLine("    // A received value is the host's: stored as it is, marking nothing, then its hook runs. Unknown bits are ignored.");
        text.AppendLine($"    public override void OnDeserialize({Reader} reader, bool initialState)");
        text.AppendLine("    {");
        text.AppendLine("        base.OnDeserialize(reader, initialState);");
        // An initial state has no mask to read, so all 64 bits are taken as set and each test
        // below passes.
        text.AppendLine("        var bits = initialState ? ulong.MaxValue : reader.ReadPackedUInt64();");
        foreach (var v in variables)
        {
            text.AppendLine($"        if ((bits & {v.Bit}) != 0)");
            text.AppendLine("        {");
            text.AppendLine($"            var value = {v.Codec.ReadWith("reader")};");
            // Stores into the declared member, not through the Network property, whose setter
            // would mark the bit and might run the hook a second time.
            text.AppendLine($"            {v.Name} = value;");
            // The hook runs before the next variable is read. It sees new values for variables
            // declared earlier and old ones for those declared later.
            if (v.Hook is not null)
                text.AppendLine($"            {v.Hook}(value);");
            text.AppendLine("        }");
        }

        text.AppendLine("    }");
        // Closes the type body, so the text from Opening must leave exactly one brace open.
        text.AppendLine("}");
        return text.ToString();
    }

    /// <summary>One variable as declared, with the text its generated parts need.</summary>
    internal sealed record SyncVarModel(
        string TypeKey,
        NetworkedType? Type,
        SourceProblem? Problem,
        string Name,
        string ValueType,
        string Getter,
        WireCodec Codec,
        string? Hook,
        string File,
        int Position,
        SourceProblem Here)
    {
        /// <summary>
        /// The name is kept as declared: _score becomes Network_score, while its bit is ScoreBit.
        /// </summary>
        public string Property => "Network" + Name;

        public string Bit
        {
            get
            {
                // Leading underscores go and the first letter is raised, so _score gives ScoreBit.
                // A name made only of underscores leaves nothing and gives plain Bit.
                var bare = Name.TrimStart('_');
                return bare.Length == 0 ? "Bit" : char.ToUpperInvariant(bare[0]) + bare.Substring(1) + "Bit";
            }
        }

        /// <summary>
        /// Reuses this variable's location and descriptor and replaces only the message, as TooMany
        /// does.
        /// </summary>
        public SourceProblem Spread(IEnumerable<string> files) => Here with
        {
            Message = $"The synchronised variables of {TypeKey.Replace("global::", "")} are declared in more than one file ({string.Join(", ", files.Select(System.IO.Path.GetFileName))}); declare them in one, whose order gives their bits and their order on the wire",
        };

        public SourceProblem TooMany() => Here with
        {
            Message = $"{TypeKey.Replace("global::", "")} declares more than 64 synchronised variables; the change mask has 64 bits",
        };

        /// <summary>
        /// Returns a model even for a faulty declaration, since diagnostics can be reported only in
        /// the output step. One faulty variable then holds back its whole component.
        /// </summary>
        public static SyncVarModel From(GeneratorAttributeSyntaxContext syntax, CancellationToken cancel)
        {
            var member = syntax.TargetSymbol;
            var owner = member.ContainingType;
            var location = syntax.TargetNode switch
            {
                VariableDeclaratorSyntax v => v.Identifier.GetLocation(),
                PropertyDeclarationSyntax p => p.Identifier.GetLocation(),
                _ => syntax.TargetNode.GetLocation(),
            };
            var here = SourceProblem.At(NetworkDiagnostics.MisshapenSyncVar, location, "");
            var valueType = member switch
            {
                IFieldSymbol f => f.Type,
                IPropertySymbol p => p.Type,
                _ => null,
            };
            var type = NetworkedType.Describe(owner, out var whyNot);
            // Without a Hook argument, FirstOrDefault gives an empty pair whose constant holds
            // null, so hook becomes null and no call is generated.
            var hook = syntax.Attributes[0].NamedArguments.FirstOrDefault(static a => a.Key == "Hook").Value.Value as string;
            var codec = valueType is null ? null : WireCodec.For(valueType, owner);
            cancel.ThrowIfCancellationRequested();

            // The first matching case below wins, so a variable reports one problem at most. The
            // order matters: later cases rely on valueType being known.
            string? fault = null;
            var descriptor = NetworkDiagnostics.MisshapenSyncVar;
            if (whyNot is not null)
            {
                (descriptor, fault) = (NetworkDiagnostics.UnextendableType, $"{member.Name} is synchronised, so {owner.Name} must be {whyNot}");
            }
            else if (valueType is null || member.IsStatic || member is IFieldSymbol { IsReadOnly: true } or IFieldSymbol { IsConst: true }
                || member is IPropertySymbol { GetMethod: null } or IPropertySymbol { SetMethod: null } or IPropertySymbol { SetMethod.IsInitOnly: true } or IPropertySymbol { IsIndexer: true })
            {
                // Generated code assigns the member long after construction and per instance,
                // which rules out readonly, const, init-only and static members.
                fault = $"{member.Name} must be an instance field or a property with a getter and a setter";
            }
            else if (codec is null)
            {
                (descriptor, fault) = (NetworkDiagnostics.NoWireForm,
                    $"{valueType.ToDisplayString()} has no form on the wire: give {owner.Name} a static void (NetworkWriter, {valueType.Name}) and a static {valueType.Name} (NetworkReader)");
            }
            else if (hook is not null && !owner.GetMembers(hook).OfType<IMethodSymbol>().Any(m => IsHook(m, valueType)))
            {
                // GetMembers looks only at the component itself, so a hook inherited from a base
                // class also ends here.
                fault = $"The hook {hook} of {member.Name} must be an instance method of {owner.Name} that takes one {valueType.ToDisplayString()} and returns nothing";
            }

            var problem = fault is null ? null : SourceProblem.At(descriptor, location, fault);
            var typeText = valueType?.ToDisplayString(NetworkedType.TypeFormat) ?? "object";
            return new SyncVarModel(
                owner.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
                type,
                problem,
                member.Name,
                typeText,
                valueType is null ? member.Name : GetterText(member.Name, valueType, typeText),
                codec ?? new WireCodec("", ""),
                hook,
                here.FilePath,
                location.SourceSpan.Start,
                here);
        }

        /// <summary>
        /// The comparison ignores nullable annotations: a hook taking string? is accepted for a
        /// string variable.
        /// </summary>
        private static bool IsHook(IMethodSymbol method, ITypeSymbol valueType) =>
            !method.IsStatic && method.ReturnsVoid && !method.IsGenericMethod && method.Parameters.Length == 1
            && method.Parameters[0].RefKind == RefKind.None && SymbolEqualityComparer.Default.Equals(method.Parameters[0].Type, valueType);

        // A record kept by reference is read as a copy (its copy constructor), so no caller changes it behind its setter.
        private static string GetterText(string name, ITypeSymbol type, string typeText)
        {
            // The copy constructor must be public. The one C# makes for a record is protected or
            // private, so a record that declares none of its own is returned by reference.
            var copies = type.TypeKind == TypeKind.Class && type.SpecialType != SpecialType.System_String
                && type is INamedTypeSymbol named
                && named.InstanceConstructors.Any(c => c.DeclaredAccessibility == Accessibility.Public && c.Parameters.Length == 1
                    && SymbolEqualityComparer.Default.Equals(c.Parameters[0].Type, type));
            if (!copies)
                return name;
            // A new expression cannot name a nullable reference type. For a member kit of type
            // Kit? the getter becomes: kit is null ? null : new Kit(kit). Without the annotation
            // no null test is written.
            var bare = typeText.TrimEnd('?');
            return type.NullableAnnotation == NullableAnnotation.Annotated ? $"{name} is null ? null : new {bare}({name})" : $"new {bare}({name})";
        }
    }
}
