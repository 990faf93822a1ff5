namespace NineRooms.Networking.Objects;

/// <summary>
/// Marks a field or property of a networked component as synchronised: the host's value reaches every client. The
/// build writes its property (<c>Network</c> + the name), its change bit (the name without leading underscores, capitalised, + <c>Bit</c>:
/// 1, 2, 4 … in the order the variables are declared, which is also their order on the wire) and the component's
/// state writer and reader. Declare all of one component's variables in one file, so their order is plain.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class SyncVarAttribute : Attribute
{
    /// <summary>
    /// A method of the component that takes the new value, run after it is stored: on the host at every setting of
    /// the property (also of an unchanged value), on a client for every value the host sends, never for a client's
    /// own setting. The hook reacts to the value; it does not store it again.
    /// </summary>
    public string? Hook { get; set; }
}
