using System.Text;
using NineRooms.Game.Net;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// What a person types into the join field: a join code or an address. Neither reader throws; an address that
/// parses is written back with its port and parses to the same parts. A code reads as one exactly when its twelve
/// digits (spaces and hyphens between them aside) carry a right check digit and a port there can be, and then it is
/// written in its one form, "491-528-734-107", which reads back as the same code.
/// </summary>
public sealed class JoinTextHarness : IHarness
{
    // The Damm algorithm's published table, kept here apart from the game's: a swapped entry there shows.
    private static readonly byte[,] Damm =
    {
        { 0, 3, 1, 7, 5, 9, 8, 6, 4, 2 },
        { 7, 0, 9, 2, 1, 5, 4, 8, 6, 3 },
        { 4, 2, 0, 6, 8, 7, 1, 3, 5, 9 },
        { 1, 7, 5, 0, 9, 8, 3, 4, 2, 6 },
        { 6, 1, 2, 3, 0, 4, 5, 9, 7, 8 },
        { 3, 6, 7, 4, 2, 0, 9, 5, 8, 1 },
        { 5, 8, 6, 9, 7, 2, 0, 1, 3, 4 },
        { 8, 9, 4, 5, 3, 6, 2, 0, 1, 7 },
        { 9, 4, 3, 8, 6, 1, 7, 2, 0, 5 },
        { 2, 5, 8, 1, 4, 3, 6, 7, 9, 0 },
    };

    public string Name => "join";

    public string Reads => "the join field's text (a join code, or ADDRESS[:PORT])";

    public void Run(ReadOnlySpan<byte> input)
    {
        var meter = AllocationMeter.Start();
        var text = Encoding.UTF8.GetString(input);

        TheCode(text);
        _ = JoinCode.LooksLikeCode(text);
        TheField(text);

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

    /// <summary>The code reader against a reading of its own: the digits, the check, the port; then the round trip.</summary>
    private static void TheCode(string text)
    {
        var parsed = JoinCode.TryParse(text, out var code);
        var digits = CodeDigits(text);
        var expected = digits is { Length: JoinCode.Digits } && Check(digits) == 0 && int.Parse(digits[..JoinCode.PortDigits], System.Globalization.CultureInfo.InvariantCulture) is >= 1 and <= ushort.MaxValue;
        Must.Hold(parsed == expected, parsed ? $"'{text}' read as the code {code}, which it is not" : $"'{text}' is a code ({digits}) that did not read");
        if (!parsed)
            return;

        var written = code.ToString();
        Must.Hold(IsCanonical(written), $"the code of '{text}' is written '{written}', not as four groups of three digits");
        Must.Hold(written.Replace("-", "", StringComparison.Ordinal) == digits, $"'{text}' is written back as '{written}'");
        Must.Hold(JoinCode.TryParse(written, out var again) && again == code, $"'{written}' does not read back as the code it was written from");
        Must.Hold(JoinCode.LooksLikeCode(text), $"'{text}' read as a code but does not look like one");
    }

    /// <summary>The join field's own reader: a target or why not, never both; a code where the text looks like one.</summary>
    private static void TheField(string text)
    {
        var why = JoinTarget.Parse(text, out var target);
        Must.Hold((why is null) != (target is null), $"'{text}' gave both a target and a reason, or neither");
        if (JoinCode.LooksLikeCode(text))
        {
            Must.Hold(target is null or JoinTarget.Code, $"'{text}' looks like a code but was read as {target}");
            if (target is JoinTarget.Code { JoinCode: var code })
                Must.Hold(JoinCode.TryParse(text, out var same) && same == code, $"'{text}' read in the field as another code");
        }
    }

    /// <summary>The digits of a text of digits, spaces and hyphens (trimmed), or null when it holds anything else.</summary>
    private static string? CodeDigits(string text)
    {
        var digits = new StringBuilder();
        foreach (var c in text.Trim())
        {
            if (c is ' ' or '-')
                continue;
            if (c is < '0' or > '9')
                return null;
            digits.Append(c);
        }

        return digits.ToString();
    }

    private static int Check(string digits)
    {
        var interim = 0;
        foreach (var c in digits)
            interim = Damm[interim, c - '0'];
        return interim;
    }

    private static bool IsCanonical(string written) =>
        written.Length == 15 && written.Select((c, i) => i % 4 == 3 ? c == '-' : c is >= '0' and <= '9').All(ok => ok);
}
