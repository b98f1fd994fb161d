using System.Globalization;
using System.Text;

/// <summary>Text helpers used by the screens and the support mail.</summary>
public static class StringExtension
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>Composite formatting of <paramref name="str"/> with "{0}", "{1}", ... placeholders.</summary>
    public static string Fmt(this string str, params object?[] formatParameters) =>
        string.Format(CultureInfo.CurrentCulture, str, formatParameters);

    /// <summary>The first <paramref name="maxLength"/> characters and "..." when the text is longer.</summary>
    public static string Truncate(this string str, int maxLength) =>
        maxLength < str.Length ? str[..maxLength] + "..." : str;

    /// <summary>
    /// A duration in seconds as "mm:ss", or "hh:mm:ss" from one hour on. The duration is rounded
    /// to the millisecond first, so 59.9996 s shows as a full minute. Days are not counted into
    /// the hours. A duration that is not a number or infinite shows as "00:00".
    /// </summary>
    public static string GetFormattedTime(double time)
    {
        if (!double.IsFinite(time)) return "00:00";
        var span = TimeSpan.FromMilliseconds(Math.Round(time * 1000.0, MidpointRounding.AwayFromZero));
        return span.Hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>
    /// Percent-encodes <paramref name="url"/> as a form value (UTF-8 bytes; letters, digits and
    /// "-_.~" kept) with spaces as "%20", so the result never holds a "+".
    /// </summary>
    public static string EscapeUrl(this string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return EscapeFormValue(url).Replace("+", "%20", StringComparison.Ordinal);
    }

    /// <summary>The member of <typeparamref name="T"/> named <paramref name="value"/>, ignoring case.</summary>
    /// <exception cref="ArgumentException">No member has that name (numbers are not names).</exception>
    public static T ToEnum<T>(this string value) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        }

        throw new ArgumentException($"\"{value}\" is not a member of {typeof(T).Name}.", nameof(value));
    }

    /// <summary>The text with its first character in upper case; a text under two characters all in upper case.</summary>
    public static string? FirstLetterToUpper(this string? str)
    {
        if (str is null) return null;
        if (str.Length < 2) return str.ToUpperInvariant();
        return char.ToUpperInvariant(str[0]) + str[1..];
    }

    // Form-value escaping: a space becomes "+", every byte outside the unreserved set "%XX".
    private static string EscapeFormValue(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        var result = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~')
            {
                result.Append((char)b);
            }
            else if (b == (byte)' ')
            {
                result.Append('+');
            }
            else
            {
                result.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            }
        }

        return result.ToString();
    }
}
