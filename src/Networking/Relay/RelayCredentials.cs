namespace NineRooms.Networking.Relay;

/// <summary>A user of the relay and its credential (long-term credentials). The credential never appears in text made of this.</summary>
public sealed class RelayCredentials(string user, string credential)
{
    public string User { get; } = user ?? throw new ArgumentNullException(nameof(user));

    /// <summary>The password the relay knows the user by; used only to compute the message key.</summary>
    internal string Credential { get; } = credential ?? throw new ArgumentNullException(nameof(credential));

    public override string ToString() => $"user {User}";
}
