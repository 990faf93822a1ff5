/*
 * Scans the compiled code of the discovery types for references to static members of
 * NetworkDiscovery and expects none. Dependencies may run from the static front to the instance
 * but not back, since a call back would go through whichever discovery is current instead of the
 * instance at work. A second test runs the same scan on a method known to forward.
 */
using System.Reflection;
using NineRooms.Game.Discovery;
using NineRooms.Testing;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>The static members of the component are a front over one machine's discovery, which never calls them back.</summary>
public sealed class OneWayFrontTests
{
    [Fact]
    public void No_code_of_the_discovery_instance_reaches_a_static_member_of_the_front()
    {
        var front = typeof(NetworkDiscovery);
        // RecentPackets is looked up by name, and passing true makes a failed lookup throw, so
        // renaming the type breaks the test instead of quietly narrowing the scan.
        var backCalls = new[] { typeof(LanDiscovery), typeof(DiscoveryInfo), Type.GetType("NineRooms.Game.Discovery.RecentPackets, NineRooms.Game", true)! }
            .SelectMany(ReferencedMembers.WithNested)
            .SelectMany(ReferencedMembers.CodeOf)
            .SelectMany(method => ReferencedMembers.Of(method).Where(used => used.DeclaringType == front && IsStatic(used)).Select(used => $"{method.DeclaringType!.Name}.{method.Name} uses {used.Name}"))
            .ToList();

        Assert.Empty(backCalls);
    }

    [Fact]
    public void The_scan_sees_the_fronts_own_forwarding()
    {
        // Guards the test above against a scan that sees nothing.
        var forwarded = ReferencedMembers.Of(typeof(NetworkDiscovery).GetMethod(nameof(NetworkDiscovery.GetSignature))!).Select(m => m.Name);

        // Property reads appear in compiled code as calls to accessor methods, hence the get_
        // names.
        Assert.Contains("get_Current", forwarded);
        Assert.Contains("get_Signature", forwarded);
    }

    /// <summary>
    /// Properties need no case of their own because their accessors arrive as methods. Any other
    /// kind of member, such as a type, counts as not static.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        MethodBase method => method.IsStatic,
        FieldInfo field => field.IsStatic,
        _ => false,
    };
}
