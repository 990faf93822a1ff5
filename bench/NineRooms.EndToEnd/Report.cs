namespace NineRooms.EndToEnd;

/// <summary>The harness's figures as Markdown tables: what, measured, floor beside it, ratio.</summary>
internal sealed class Report(TextWriter output)
{
    public void Section(string title)
    {
        output.WriteLine();
        output.WriteLine($"### {title}");
        output.WriteLine();
        output.WriteLine("| what | measured | floor | ratio |");
        output.WriteLine("|---|---|---|---|");
    }

    public void Row(string what, string measured, string floor, string ratio) =>
        output.WriteLine($"| {what} | {measured} | {floor} | {ratio} |");

    public void Note(string text) => output.WriteLine(text);
}
