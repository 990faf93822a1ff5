namespace NineRooms.Engine.Desktop;

/// <summary>Reading and deciding a <see cref="RedrawMode"/>.</summary>
internal static class RedrawModes
{
    /// <summary>The mode NINEROOMS_REDRAW names (<c>changes</c>, <c>full</c>, <c>everything</c>); anything else decides by the renderer.</summary>
    public static RedrawMode FromEnvironment() => Parse(Environment.GetEnvironmentVariable("NINEROOMS_REDRAW"));

    public static RedrawMode Parse(string? value) => value switch
    {
        "changes" => RedrawMode.Changes,
        "full" => RedrawMode.Full,
        "everything" => RedrawMode.Everything,
        _ => RedrawMode.Auto,
    };

    /// <summary>The mode a window uses: <see cref="RedrawMode.Auto"/> becomes what the renderer's buffers allow.</summary>
    public static RedrawMode Resolve(RedrawMode mode, bool buffersKeepPixels) =>
        mode != RedrawMode.Auto ? mode : buffersKeepPixels ? RedrawMode.Changes : RedrawMode.Full;

    /// <summary>The mode for the log's window line.</summary>
    public static string Describe(RedrawMode mode) => mode switch
    {
        RedrawMode.Changes => "drawing only what changes",
        RedrawMode.Full => "drawing every frame whole from a kept picture",
        _ => "drawing everything every frame",
    };
}
