namespace NineRooms.Testing;

/// <summary>
/// How many cases a fuzz or property test tries: a short budget in every test run, raised for a long run by
/// setting NINEROOMS_FUZZ_SCALE to a multiplier (e.g. NINEROOMS_FUZZ_SCALE=100).
/// </summary>
public static class FuzzBudget
{
    public const string Variable = "NINEROOMS_FUZZ_SCALE";

    public static long Scale =>
        long.TryParse(Environment.GetEnvironmentVariable(Variable), out var scale) && scale > 0 ? scale : 1;

    public static long Iterations(long normal) => normal * Scale;
}
