namespace NineRooms.Fuzz.Tests;

/// <summary>
/// Every kept input, fed to its harness as the fuzzer feeds it: the seeds (real traffic and files) must pass, and so
/// must every input that ever made a harness fail, which stays in fuzz/failures/TARGET for good.
/// </summary>
public sealed class CorpusReplayTests
{
    private static readonly string Fuzz = FuzzFolder.Find();

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var harness in HarnessTable.All)
        {
            foreach (var kind in (ReadOnlySpan<string>)["corpus", "failures"])
            {
                var folder = Path.Combine(Fuzz, kind, harness.Name);
                if (!Directory.Exists(folder))
                    continue;
                foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
                    data.Add(harness.Name, Path.GetRelativePath(Fuzz, file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_kept_input_passes_its_harness(string target, string file)
    {
        var harness = HarnessTable.Find(target)!;
        HarnessRunner.Run(harness, File.ReadAllBytes(Path.Combine(Fuzz, file)));
    }

    [Fact]
    public void Every_harness_has_seeds_and_a_dictionary()
    {
        foreach (var harness in HarnessTable.All)
        {
            Assert.True(Directory.EnumerateFiles(Path.Combine(Fuzz, "corpus", harness.Name)).Any(), $"fuzz/corpus/{harness.Name} is empty");
            Assert.True(File.Exists(Path.Combine(Fuzz, "dict", harness.Name + ".dict")), $"fuzz/dict/{harness.Name}.dict is missing");
        }
    }
}
