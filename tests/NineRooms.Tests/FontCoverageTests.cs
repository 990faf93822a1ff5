using System.Reflection;
using NineRooms.Engine.Desktop;
using NineRooms.Game.Text;

namespace NineRooms.Tests;

/// <summary>The font check of a new language: the window draws only the characters its font atlas was built with.</summary>
public sealed class FontCoverageTests
{
    [Fact]
    public void Every_character_of_every_text_in_every_language_is_in_the_windows_font_atlas()
    {
        // The atlas's character list is the window's own business; this looks it up where it lives.
        var list = typeof(DesktopHost).Assembly.GetType("NineRooms.Engine.Desktop.FontSet")
            ?.GetMethod("Codepoints", BindingFlags.NonPublic | BindingFlags.Static);
        Assert.True(list is not null, "The font atlas's character list (FontSet.Codepoints) moved: point this test at it.");
        var atlas = ((int[])list.Invoke(null, null)!).ToHashSet();

        var missing = new List<string>();
        foreach (var key in Enum.GetValues<TextKey>())
        {
            for (var language = 0; language < Language.Count; language++)
            {
                var text = GameText.In(language, key);
                foreach (var rune in text.EnumerateRunes())
                {
                    if (rune.Value != '\n' && !atlas.Contains(rune.Value))
                        missing.Add($"U+{rune.Value:X4} '{rune}' in {key} ({Language.Code(language)})");
                }
            }
        }

        Assert.True(missing.Count == 0, "Characters the window cannot draw:\n" + string.Join('\n', missing));
    }
}
