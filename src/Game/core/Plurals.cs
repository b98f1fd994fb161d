using System.Globalization;

namespace Tarvik;

/// <summary>
/// Texts with a count in the plural form of the current language. A term "X" has its forms under
/// "X.One", "X.Few", "X.Many" and "X.Other"; a form the table lacks falls back to its "X.Other",
/// then to English's. English and German have one and other; Russian has one (1, 21, 31, ...), few
/// (2-4, 22-24, ...) and many (0, 5-20, 25-30, ...).
/// </summary>
public static class Plurals
{
    public enum Form { One, Few, Many, Other }

    /// <summary>The form of <paramref name="count"/> in <paramref name="language"/>.</summary>
    public static Form FormOf(string language, long count)
    {
        var n = Math.Abs(count);
        if (language == "Russian")
        {
            var tens = n % 100;
            var ones = n % 10;
            if (ones == 1 && tens != 11) return Form.One;
            if (ones is >= 2 and <= 4 && tens is < 12 or > 14) return Form.Few;
            return Form.Many;
        }

        return n == 1 ? Form.One : Form.Other;
    }

    /// <summary>The term's form for <paramref name="count"/>, formatted with the count as {0} and <paramref name="more"/> after it.</summary>
    public static string Format(string term, long count, params object?[] more)
    {
        ArgumentNullException.ThrowIfNull(term);
        var form = FormOf(Localization.Language, count);
        var text = Pick(term, form);
        var args = new object?[1 + more.Length];
        args[0] = count.ToString(CultureInfo.InvariantCulture);
        more.CopyTo(args, 1);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>
    /// A sentence that carries <paramref name="count"/> among other values ("with 1 move"): the
    /// term's form for the count where the table has one, else the term itself, formatted with
    /// <paramref name="args"/> as they are.
    /// </summary>
    public static string FormatCounted(string term, long count, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(term);
        var key = term + "." + FormOf(Localization.Language, count);
        return Localization.Format(Localization.Has(key) ? key : term, args);
    }

    // The language's own form first; a table without its own forms borrows English's.
    private static string Pick(string term, Form form)
    {
        foreach (var key in new[] { term + "." + form, term + ".Other" })
            if (Localization.Has(key)) return Localization.Get(key);
        return Localization.Get(term + ".Other");
    }
}
