using System.Text;
using System.Text.Json;

namespace Tarvik.Engine.Storage;

/// <summary>
/// Checks on text that comes from a file or the network. JSON may escape half of a surrogate pair
/// ("\ud800"); such a text is no Unicode at all, and the JSON writer and reader throw on it, so it
/// must be refused or mended before it is kept anywhere.
/// </summary>
public static class ValidText
{
    /// <summary>Whether <paramref name="text"/> is well-formed UTF-16: every surrogate in a pair.</summary>
    public static bool IsValid(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    /// <summary><paramref name="text"/> with every unpaired surrogate replaced by U+FFFD.</summary>
    public static string Mended(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (IsValid(text)) return text;
        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
            }
            else builder.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return builder.ToString();
    }

    /// <summary>
    /// Whether every name and every string of <paramref name="element"/>, however deep, is text:
    /// the readers throw (<see cref="InvalidOperationException"/>) on an escaped half pair, so a
    /// document is walked once before anything is taken from it.
    /// </summary>
    public static bool IsValid(JsonElement element)
    {
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool Walk(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                    if (!IsValid(member.Name) || !Walk(member.Value)) return false;
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (!Walk(item)) return false;
                return true;
            case JsonValueKind.String:
                return IsValid(element.GetString());
            default:
                return true;
        }
    }
}
