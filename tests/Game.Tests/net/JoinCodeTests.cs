/*
 * Checks the twelve-digit join code that carries a port and a secret: printing, reading back,
 * catching typing slips and drawing fresh secrets. What a person types goes through
 * JoinTarget.Parse, which returns null on success and otherwise the reason for refusal. The search
 * over all ports calls JoinCode.TryParse on bare digits instead. The table test pins the
 * properties that search depends on, so when both fail, look at the table first.
 */
using NineRooms.Game.Net;

namespace NineRooms.Game.Tests.Net;

public sealed class JoinCodeTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3478, 42)]
    [InlineData(49152, 873_410)]
    [InlineData(65535, 999_999)]
    public void A_code_reads_back_as_its_port_and_secret_typed_with_or_without_separators(int port, int secret)
    {
        var code = new JoinCode((ushort)port, secret);
        var text = code.ToString();

        Assert.Matches("^[0-9]{3}-[0-9]{3}-[0-9]{3}-[0-9]{3}$", text);
        var digits = text.Replace("-", "", StringComparison.Ordinal);
        // Dashes, bare digits, spaces, and uneven groups of four, three and five with blanks
        // around them: separators may stand anywhere.
        foreach (var typed in new[] { text, digits, text.Replace('-', ' '), $" {digits[..4]} {digits[4..7]}-{digits[7..]} " })
        {
            Assert.Null(JoinTarget.Parse(typed, out var target));
            Assert.Equal(new JoinTarget.Code(code), target);
        }
    }

    /// <summary>Every locating value there is, each with a secret of its own: no single wrong digit and no swap of two neighbours reads as a code.</summary>
    [Fact]
    public void Every_single_wrong_digit_and_every_swap_of_two_neighbours_is_caught_for_every_port()
    {
        // One buffer serves every attempt, so it is refilled from the correct digits before each
        // change; otherwise slips would pile up.
        Span<char> typed = stackalloc char[JoinCode.Digits];
        var missed = new List<string>();
        // The counter is an int because a ushort would wrap to 0 after 65535 and the loop would
        // not end.
        for (var port = 1; port <= ushort.MaxValue; port++)
        {
            // Spreads the secrets over the ports in a repeatable way, and the remainder keeps them
            // in range: port 1 gets 112648.
            var code = new JoinCode((ushort)port, (int)(((long)port * 7_919 + 104_729) % JoinCode.SecretValues));
            var digits = code.ToString().Replace("-", "", StringComparison.Ordinal);
            // The untouched code must read first, or refusing its altered forms would prove
            // nothing.
            Assert.True(JoinCode.TryParse(digits, out var read) && read == code, digits);
            for (var at = 0; at < digits.Length; at++)
            {
                for (var d = '0'; d <= '9'; d++)
                {
                    if (d == digits[at])
                        continue;
                    digits.CopyTo(typed);
                    typed[at] = d;
                    if (JoinCode.TryParse(typed, out _))
                        missed.Add(new string(typed));
                }

                // Swapping two equal digits gives the same valid code, so such pairs are left out,
                // and the last digit has no right neighbour.
                if (at + 1 < digits.Length && digits[at] != digits[at + 1])
                {
                    digits.CopyTo(typed);
                    (typed[at], typed[at + 1]) = (typed[at + 1], typed[at]);
                    if (JoinCode.TryParse(typed, out _))
                        missed.Add(new string(typed));
                }
            }
        }

        Assert.True(missed.Count == 0, $"{missed.Count} mistyped codes read as codes, e.g. {string.Join(", ", missed.Take(5))}");
    }

    /// <summary>What the check digit relies on, for every entry: each row and column a permutation, zeros on the diagonal, and no two neighbours that swap unseen.</summary>
    [Fact]
    public void The_check_table_is_a_weak_totally_anti_symmetric_quasigroup()
    {
        for (var a = 0; a < 10; a++)
        {
            // Looking up the running value with itself gives zero, so a check digit equal to that
            // value brings the result to zero.
            Assert.Equal(0, JoinCode.TableEntry(a, a));
            // In a row, ten different next digits give ten different results, so a wrong digit
            // changes the running value.
            Assert.Equal(10, Enumerable.Range(0, 10).Select(b => JoinCode.TableEntry(a, b)).Distinct().Count());
            // In a column, two different running values stay different after the same next digit,
            // so an early slip is still visible at the end.
            Assert.Equal(10, Enumerable.Range(0, 10).Select(b => JoinCode.TableEntry(b, a)).Distinct().Count());
            for (var x = 0; x < 10; x++)
            {
                for (var y = 0; y < 10; y++)
                {
                    // From any running value a, taking x then y must end elsewhere than y then x,
                    // which is what exposes a swap.
                    if (x != y)
                        Assert.NotEqual(JoinCode.TableEntry(JoinCode.TableEntry(a, x), y), JoinCode.TableEntry(JoinCode.TableEntry(a, y), x));
                }
            }
        }
    }

    /// <summary>
    /// The first two have six and eleven digits and are refused for their length; the other two
    /// have twelve and fail as mistyped.
    /// </summary>
    [Theory]
    [InlineData("491-527", "a code has 12 digits")]
    [InlineData("491-528-734-10", "a code has 12 digits")]
    [InlineData("491-528-734-106", "a digit is wrong or two are swapped")]
    [InlineData("000-000-000-000", "a digit is wrong or two are swapped")]
    public void Digits_that_are_no_code_say_why_and_are_not_taken_for_an_address(string text, string why)
    {
        Assert.Contains(why, JoinTarget.Parse(text, out var target), StringComparison.Ordinal);
        Assert.Null(target);
    }

    [Fact]
    public void A_fresh_code_keeps_its_port_and_draws_its_secret_afresh()
    {
        var codes = Enumerable.Range(0, 50).Select(_ => JoinCode.NewFor(49_152)).ToList();
        Assert.All(codes, c => Assert.Equal(49_152, c.RelayedPort));
        // Random secrets may repeat by chance, so demanding fifty different ones would fail now
        // and then.
        Assert.True(codes.Select(c => c.Secret).Distinct().Count() > 40, "fifty fresh secrets out of a million, mostly different");
    }
}
