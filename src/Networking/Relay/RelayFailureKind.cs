namespace NineRooms.Networking.Relay;

/// <summary>Why talking to the relay went wrong, in the few kinds a person is told about.</summary>
public enum RelayFailureKind
{
    /// <summary>No connection to the relay: a wrong address, the relay down, a network in the way.</summary>
    Unreachable,

    /// <summary>The relay refused the user name and credential.</summary>
    CredentialsRefused,

    /// <summary>Nothing answers at the relayed address asked for: no match has that code.</summary>
    NoSuchPeer,

    /// <summary>An allocation the relay had granted is gone (it restarted, dropped the connection, refused a refresh).</summary>
    Lost,

    /// <summary>The relay did not answer a request in time.</summary>
    TimedOut,

    /// <summary>The relay answered with an error this client cannot work around (no TCP relaying, a quota …).</summary>
    Refused,

    /// <summary>The relay sent bytes that are not the protocol.</summary>
    Protocol,

    /// <summary>The host at the code's address did not take the proof of its secret: the code is not that match's.</summary>
    CodeRefused,
}
