using System.Reflection;
using System.Text;
using NineRooms.Engine;
using NineRooms.Engine.Desktop;
using NineRooms.Game;
using NineRooms.Networking.Session;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The native build's code order (src/NineRooms/hot-methods.txt) names methods as the native compiler does. The
/// compiler skips names the code no longer has, so renamed frame code would quietly be laid out as if there were no
/// list: this fails first, and bench/hot-methods.sh writes the list again.
/// </summary>
public sealed class CodeOrderTests
{
    // Some drift is harmless (a few methods renamed since the list was written); a list mostly gone is not.
    private const double LeastShareStillNamed = 0.8;

    [Fact]
    public void TheListedGameMethodsStillExist()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(NetworkManager).Assembly, typeof(GameLaunch).Assembly, typeof(DesktopHost).Assembly, typeof(Program).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                var prefix = Mangled(assembly.GetName().Name!) + "_" + Mangled(TypeName(type));
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    known.Add(prefix + "__" + Mangled(method.Name));
                foreach (var constructor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    known.Add(prefix + "__" + Mangled(constructor.Name));
            }
        }

        // Only our own non-generic methods: generic instantiations and the runtime's names are mangled otherwise.
        var listed = File.ReadLines(Path.Combine(Repository.Root(), "src", "NineRooms", "hot-methods.txt"))
            .Where(name => name.StartsWith("NineRooms_", StringComparison.Ordinal) && !name.Contains('<', StringComparison.Ordinal) && !name.Contains("__Module__", StringComparison.Ordinal))
            .ToList();
        var gone = listed.Where(name => !known.Contains(name) && !known.Contains(WithoutOverloadNumber(name))).ToList();

        Assert.True(listed.Count > 100, $"the list names only {listed.Count} of the game's methods");
        Assert.True(gone.Count <= listed.Count * (1 - LeastShareStillNamed), $"{gone.Count} of {listed.Count} listed methods are gone; run bench/hot-methods.sh. First gone: {string.Join(", ", gone.Take(10))}");
    }

    // The second and later overloads of a name get _0, _1, ...
    private static string WithoutOverloadNumber(string name)
    {
        var end = name.Length;
        while (end > 0 && char.IsAsciiDigit(name[end - 1]))
            end--;
        return end < name.Length && end > 0 && name[end - 1] == '_' ? name[..(end - 1)] : name;
    }

    private static string TypeName(Type type) => type.DeclaringType is { } outer ? TypeName(outer) + "_" + type.Name : type.FullName!;

    // The compiler writes every character that is not a letter or digit as an underscore.
    private static string Mangled(string name)
    {
        var mangled = new StringBuilder(name.Length);
        foreach (var c in name)
            mangled.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        return mangled.ToString();
    }
}
