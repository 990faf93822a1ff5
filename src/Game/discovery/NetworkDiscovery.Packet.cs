namespace NineRooms.Game.Discovery;

// The protocol's names for the packet, the signature and the checks, each a front over LanDiscovery.
public partial class NetworkDiscovery
{
    public const string kSignatureKey = LanDiscovery.SignatureKey;
    public const string kPortKey = LanDiscovery.PortKey;
    public const string kNumPlayersKey = LanDiscovery.PlayersKey;
    public const string kMaxNumPlayersKey = LanDiscovery.MaxPlayersKey;
    public const string kMapNameKey = LanDiscovery.MapKey;
    public const int kDefaultServerPort = LanDiscovery.DefaultResponderPort;

    public static string ConvertDictionaryToString(OrderedDictionary<string, string> dict) => LanDiscovery.EncodeText(dict);

    public static OrderedDictionary<string, string> ConvertStringToDictionary(string text) => LanDiscovery.DecodeText(text);

    public static byte[] ConvertStringToPacketData(string str) => LanDiscovery.TextToBytes(str);

    public static string ConvertPacketDataToString(byte[] data) => LanDiscovery.BytesToText(data);

    public static byte[] ConvertDictionaryToByteArray(OrderedDictionary<string, string> dict) => LanDiscovery.Encode(dict);

    public static OrderedDictionary<string, string> ConvertByteArrayToDictionary(byte[] data) => LanDiscovery.Decode(data);

    /// <summary>The signature of this build (on the running world's discovery: the process's unless a test gave it one).</summary>
    public static string GetSignature() => LanDiscovery.Current.Signature;

    public static byte[] GetDiscoveryRequestData() => LanDiscovery.Current.RequestData();

    public static bool IsDataFromServerValid(DiscoveryInfo data) => LanDiscovery.Current.IsDataFromServerValid(data);
}
