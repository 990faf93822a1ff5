using System.Reflection;
using System.Runtime.CompilerServices;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Tests.Frames;

/// <summary>
/// The steps written down at build time for each component type are the ones it overrides: a wrong declaration
/// would skip a component's Update (or call an empty one) with nothing else to show it.
/// </summary>
public sealed class DeclaredFrameStepTests
{
    public static TheoryData<string> Assemblies => [typeof(Component).Assembly.FullName!, typeof(NetworkManager).Assembly.FullName!, typeof(NetworkDiscovery).Assembly.FullName!];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_component_type_a_declaration_can_name_declares_the_steps_it_overrides(string assemblyName)
    {
        var assembly = Assembly.Load(assemblyName);
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var components = assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters).ToList();
        Assert.NotEmpty(components);

        foreach (var type in components)
        {
            var declared = FrameStepTable.Declared(type);
            if (IsNameable(type))
                Assert.True(declared is not null, $"{type} has no declared steps");
            if (declared is not null)
                Assert.True(Overridden(type) == declared, $"{type}: declared {declared}, overrides {Overridden(type)}");
        }
    }

    private static bool IsNameable(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsNested && !(t.IsNestedPublic || t.IsNestedAssembly || t.IsNestedFamORAssem))
                return false;
        }

        return !type.IsGenericType;
    }

    // 1 Update, 2 LateUpdate, 4 OnGui: each step some type between this one and Component declares.
    private static int Overridden(Type type)
    {
        var steps = 0;
        string[] names = ["Update", "LateUpdate", "OnGui"];
        for (var i = 0; i < names.Length; i++)
        {
            for (var t = type; t != typeof(Component) && t is not null; t = t.BaseType)
            {
                if (t.GetMethod(names[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null)
                    steps |= 1 << i;
            }
        }

        return steps;
    }
}
