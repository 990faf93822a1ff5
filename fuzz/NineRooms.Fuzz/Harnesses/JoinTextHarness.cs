using System.Text;
using NineRooms.Game.Net;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// What a person types into the join field: a join code or an address. Neither reader throws; an address that
/// parses is written back with its port and parses to the same parts.
/// </summary>
public sealed class JoinTextHarness : IHarness
{
    public string Name => "join";

    public string Reads => "the join field's text (a join code, or ADDRESS[:PORT])";

    public void Run(ReadOnlySpan<byte> input)
    {
        var meter = AllocationMeter.Start();
        var text = Encoding.UTF8.GetString(input);

        // The code's own checks are its tests'; here it only has to take any text.
        _ = JoinCode.TryParse(text, out _);
        _ = JoinCode.LooksLikeCode(text);

        if (JoinAddress.Parse(text, out var address, out var port) is null)
        {
            Must.Hold(address.Length > 0, "an empty address parsed");
            Must.Hold(port is null or > 0, "port 0 parsed");
            var written = JoinAddress.WithPort(address, port ?? 7777);
            Must.Hold(JoinAddress.Parse(written, out var again, out var againPort) is null, $"'{written}' (written from '{text}') does not parse");
            Must.Hold(again == address && againPort == (port ?? 7777), $"'{written}' parses to {again} port {againPort}, not {address} port {port}");
        }

        meter.AtMost((64L * input.Length) + (16 * 1024), "reading the join field");
    }
}
