/*
 * Checks KeyMap's three lookups against one map of four names: by typed character, by key, and by
 * a letter key's place.
 */
using NineRooms.Engine.Desktop;
using Raylib_cs;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>Letters are what the layout types; keys without a letter are keys.</summary>
public sealed class KeyMapTests
{
    private readonly KeyMap map = new(["w", "a", "q", "escape"]);

    /// <summary>
    /// Case does not matter, so W gives w; z and é give null because the map was not given them.
    /// </summary>
    [Theory]
    [InlineData('w', "w")]
    [InlineData('W', "w")]
    [InlineData('a', "a")]
    [InlineData('z', null)]
    [InlineData('é', null)]
    public void A_typed_letter_is_read_by_what_it_is(char typed, string? name) => Assert.Equal(name, map.OfLetter(typed));

    /// <summary>
    /// OfKey returns null for W although w is in the map; a letter key gives its name only through
    /// OfLetterPlace, which in turn refuses Escape.
    /// </summary>
    [Fact]
    public void Letter_keys_are_not_read_by_place_but_keys_without_a_letter_are()
    {
        Assert.Null(map.OfKey(KeyboardKey.W));
        Assert.Null(map.OfKey(KeyboardKey.Q));
        Assert.Equal("escape", map.OfKey(KeyboardKey.Escape));
        Assert.Equal("q", map.OfLetterPlace(KeyboardKey.Q));
        Assert.Null(map.OfLetterPlace(KeyboardKey.Escape));
    }
}
