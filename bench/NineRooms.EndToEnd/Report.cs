namespace NineRooms.EndToEnd;

/// <summary>The harness's figures as Markdown tables: what, measured, floor beside it, ratio.</summary>
internal sealed class Report
{
    public void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine($"### {title}");
        Console.WriteLine();
        Console.WriteLine("| what | measured | floor | ratio |");
        Console.WriteLine("|---|---|---|---|");
    }

    public void Row(string what, string measured, string floor, string ratio) =>
        Console.WriteLine($"| {what} | {measured} | {floor} | {ratio} |");

    public void Note(string text) => Console.WriteLine(text);
}
