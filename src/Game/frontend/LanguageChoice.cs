using NineRooms.Engine;
using NineRooms.Game.Text;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The language the person chose (the lobby's language button, the command line, or the system's locale
/// on a first start). The lobby applies it every time it starts, right after its own start step has set
/// <see cref="StaticClass.LanguageID"/> to English, so the language never flips on the way back from a match.
/// One per world; the program hands in the saved choice and keeps it when it changes.
/// </summary>
public sealed class LanguageChoice(int languageId)
{
    /// <summary>The language's column in the text table: 0 English, 1 French …</summary>
    public int LanguageID { get; private set; } = Language.IsKnown(languageId) ? languageId : Language.English;

    /// <summary>Raised after the person chose another language, with the new one.</summary>
    public event Action<int>? Changed;

    /// <summary>The choice of <paramref name="world"/>: the one handed in, else English from now on.</summary>
    public static LanguageChoice Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<LanguageChoice>() is { } choice)
            return choice;
        choice = new LanguageChoice(Language.English);
        world.SetSingleton(choice);
        return choice;
    }

    /// <summary>Switches to <paramref name="languageId"/> at once, everything drawn from the next frame on included.</summary>
    public void Choose(int languageId)
    {
        var chosen = Language.IsKnown(languageId) ? languageId : Language.English;
        StaticClass.LanguageID = chosen;
        if (chosen == LanguageID)
            return;
        LanguageID = chosen;
        Changed?.Invoke(chosen);
    }
}
