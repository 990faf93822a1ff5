using System.Reflection;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>The transport layer stands without the engine: nothing in it names an engine type.</summary>
public sealed class TransportLayerTests
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void No_type_of_the_transport_layer_uses_an_engine_type_in_its_members_or_locals()
    {
        var engine = typeof(Engine.World).Assembly;
        var transportTypes = typeof(TcpTransport).Assembly.GetTypes().Where(t => t.Namespace == typeof(TcpTransport).Namespace).ToList();
        var uses = new List<string>();
        foreach (var type in transportTypes)
        {
            foreach (var (where, used) in UsedTypes(type))
            {
                if (Parts(used).Any(part => part.Assembly == engine))
                    uses.Add($"{type.Name}.{where}: {used}");
            }
        }

        Assert.NotEmpty(transportTypes);
        Assert.Empty(uses);
    }

    /// <summary>A type and every type it is made of: generic arguments, array and by-reference element types.</summary>
    private static IEnumerable<Type> Parts(Type type)
    {
        yield return type;
        var inner = type.HasElementType ? [type.GetElementType()!] : type.IsGenericType ? type.GetGenericArguments() : [];
        foreach (var part in inner.SelectMany(Parts))
            yield return part;
    }

    private static IEnumerable<(string Where, Type Used)> UsedTypes(Type type)
    {
        if (type.BaseType is { } baseType)
            yield return ("base", baseType);
        foreach (var field in type.GetFields(Everything))
            yield return (field.Name, field.FieldType);
        foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (method is MethodInfo info)
                yield return (method.Name, info.ReturnType);
            foreach (var parameter in method.GetParameters())
                yield return (method.Name, parameter.ParameterType);
            foreach (var local in method.GetMethodBody()?.LocalVariables ?? [])
                yield return (method.Name, local.LocalType);
        }
    }
}
