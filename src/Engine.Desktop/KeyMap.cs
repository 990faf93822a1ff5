using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// The keys a game reads, by name. Letters are read as the letters the person's keyboard layout types (on a French
/// keyboard the key that types "w" is "w", though it sits where a US keyboard has "z"); keys without a letter
/// (escape, the arrows, F11) are read as keys wherever they are.
/// </summary>
internal sealed class KeyMap
{
    private readonly Dictionary<KeyboardKey, string> keys = [];
    private readonly Dictionary<char, string> letters = [];

    /// <exception cref="ArgumentException">A name that no key has.</exception>
    public KeyMap(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (name.Length == 1 && char.IsAsciiLetterLower(name[0]))
                letters[name[0]] = name;
            else
                keys[KeyNamed(name)] = name;
        }
    }

    /// <summary>The name of a key without a letter, or null when the game does not read it.</summary>
    public string? OfKey(KeyboardKey key) => keys.GetValueOrDefault(key);

    /// <summary>The name of a letter typed (in either case), or null when the game does not read it.</summary>
    public string? OfLetter(char typed) => char.IsAsciiLetter(typed) ? letters.GetValueOrDefault(char.ToLowerInvariant(typed)) : null;

    /// <summary>
    /// The name of the letter at a letter key's place on a US keyboard: for layouts that type no Latin letters
    /// (Cyrillic, Greek), where the labels cannot be typed, the keys are read by their place.
    /// </summary>
    public string? OfLetterPlace(KeyboardKey key) =>
        key is >= KeyboardKey.A and <= KeyboardKey.Z ? letters.GetValueOrDefault((char)('a' + (key - KeyboardKey.A))) : null;

    private static KeyboardKey KeyNamed(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
            return KeyboardKey.Zero + (name[0] - '0');
        // Digits and letters are handled above: a number must not parse as the key with that value.
        if (name.Length > 1 && name.All(char.IsAsciiLetterLower) && Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var named) && named != KeyboardKey.Null)
            return named;
        throw new ArgumentException($"No key is named '{name}'.", nameof(name));
    }
}
