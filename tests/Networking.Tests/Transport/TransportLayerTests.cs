using NineRooms.Networking.Transport;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>The transport layer stands without the engine: nothing in it names an engine type, in its members or its code.</summary>
public sealed class TransportLayerTests
{
    [Fact]
    public void No_type_of_the_transport_layer_uses_an_engine_type_in_its_members_or_locals()
    {
        var engine = typeof(Engine.World).Assembly;
        var transportTypes = typeof(TcpTransport).Assembly.GetTypes().Where(t => t.Namespace == typeof(TcpTransport).Namespace).ToList();
        var uses = new List<string>();
        foreach (var type in transportTypes)
        {
            foreach (var (where, used) in ReferencedMembers.TypesUsedBy(type))
            {
                if (ReferencedMembers.Parts(used).Any(part => part.Assembly == engine))
                    uses.Add($"{type.Name}.{where}: {used}");
            }
        }

        Assert.NotEmpty(transportTypes);
        Assert.Empty(uses);
    }
}
