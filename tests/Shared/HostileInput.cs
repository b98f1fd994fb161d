using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Tarvik.TestSupport;

/// <summary>
/// Generators of what a damaged disk, a bad tool or a hostile hand puts where the game expects its
/// own files: JSON of the right shape with one part made hostile, JSON of any shape, deep nesting,
/// huge strings and numbers, values of the wrong type, NaN and infinities, odd Unicode (unpaired
/// surrogates, marks, controls), and bytes that are not UTF-8 at all. Every generated file says
/// which family it comes from, so a run can tell what it tried.
/// </summary>
internal static class HostileInput
{
    /// <summary>A generated file and the family of inputs it comes from.</summary>
    public sealed record Sample(string Family, byte[] Bytes)
    {
        /// <summary>The bytes as a C# string literal, for a table row of a shrunk failure.</summary>
        public override string ToString() => $"{Family}: {Literal(Bytes)}";
    }

    /// <summary>Texts that are no trouble for a person and much for a program.</summary>
    private static readonly string[] OddTexts =
    [
        "", " ", "\uD800", "\uDBFF", "\uDC00", "x\uDFFFy", "\uDC00\uD800", "\uD83D", "\uD83D\uDE00", "\0", "a\0b", "\uFEFF", "\uFFFE", "\uFFFF",
        "\u202E\u2066rtl", "e\u0301\u0301\u0301\u0301", "\u00A0", "\u2028\u2029", "\t\r\n", "\u001B[31m", "\\", "\"", "/", "../..", "..",
        "CON", "a/b", "NaN", "Infinity", "-0", "null", "true", "{}", "[]", "%s%n", "\u0130\u0131", "ß", "ﬀ", "𝟘",
    ];

    /// <summary>Number texts at and past every edge a reader may trip on.</summary>
    private static readonly string[] OddNumbers =
    [
        "0", "-0", "1", "-1", "0.5", "-0.5", "1.0", "2e0", "1E2", "1e-7", "15", "16", "50", "51", "80", "81",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967296", "9223372036854775807", "9223372036854775808",
        "-9223372036854775809", "18446744073709551616", "1e38", "3.5e38", "1e39", "1e308", "1.8e308", "1e309", "-1e309", "5e-324", "1e-400",
        "10000000", "10000001", "1e7", "100000000000000000000000000000000000000000000000000000000000000000000",
        "0.00000000000000000000000000000000000000000000000000000000000001",
    ];

    /// <summary>Values that are not JSON, which a lenient reader might still take.</summary>
    private static readonly string[] NotJsonValues = ["NaN", "Infinity", "-Infinity", "+1", ".5", "1.", "01", "0x10", "undefined", "'a'", "True", "nul"];

    private static readonly Gen<string> AnyChars = Gen.Char.Array[0, 24].Select(chars => new string(chars));

    /// <summary>Texts: odd ones, any characters at all, and huge ones.</summary>
    public static readonly Gen<string> Text = Gen.Frequency(
        (4, Gen.OneOf(OddTexts)),
        (3, AnyChars),
        (2, Gen.String[0, 12]),
        (1, Gen.Int[1_000, 300_000].Select(n => new string('x', n))),
        (1, Gen.Int[1, 5_000].Select(n => string.Concat(Enumerable.Repeat("\uD83D\uDE00\uD800", n)))));

    /// <summary>A number's text: odd edges, any whole number, any double (NaN and the infinities as written by .NET).</summary>
    public static readonly Gen<string> Number = Gen.Frequency(
        (4, Gen.OneOf(OddNumbers)),
        (2, Gen.Int.Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Long.Select(n => n.ToString(CultureInfo.InvariantCulture))),
        (2, Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture))),
        (1, Gen.OneOf(NotJsonValues)),
        (1, Gen.Int[400, 100_000].Select(n => "1" + new string('0', n))));

    /// <summary>A string literal of <see cref="Text"/>, its characters raw or escaped (so lone surrogates survive as "\uD800").</summary>
    public static readonly Gen<string> StringLiteral = Gen.Select(Text, Gen.Bool, (text, escapeAll) => Quote(text, escapeAll));

    /// <summary>Any JSON value, nested at most <paramref name="depth"/> deep, with numbers and strings from above.</summary>
    public static Gen<string> Value(int depth)
    {
        var leaf = Gen.Frequency(
            (1, Gen.OneOf("null", "true", "false")),
            (3, Number),
            (3, StringLiteral));
        if (depth <= 0) return leaf;
        var inner = Value(depth - 1);
        var array = inner.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]");
        var obj = Gen.Select(StringLiteral, inner).Array[0, 5].Select(members => "{" + string.Join(",", members.Select(m => m.Item1 + ":" + m.Item2)) + "}");
        return Gen.Frequency((3, leaf), (1, array), (2, obj));
    }

    /// <summary>Nesting far deeper than any reader should follow.</summary>
    public static readonly Gen<string> DeepNesting = Gen.Select(Gen.Int[10, 20_000], Gen.Int[0, 2], (depth, kind) => kind switch
    {
        0 => new string('[', depth) + new string(']', depth),
        1 => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth),
        _ => "{\"a\":" + new string('[', depth) + new string(']', depth) + "}",
    });

    /// <summary>A whole document of any shape: mostly objects, as the game's files are.</summary>
    public static readonly Gen<string> AnyDocument = Gen.Frequency(
        (4, Gen.Select(StringLiteral, Value(3)).Array[0, 8].Select(members => "{" + string.Join(",", members.Select(m => m.Item1 + ":" + m.Item2)) + "}")),
        (2, Value(4)),
        (1, DeepNesting));

    /// <summary>
    /// <paramref name="template"/> (a good file) with one part made hostile: a value replaced by
    /// any value, a member dropped, repeated or renamed, a value wrapped, the text cut short.
    /// </summary>
    public static Gen<string> Mutated(string template)
    {
        var root = JsonNode.Parse(template, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? throw new ArgumentException("The template is no JSON document.", nameof(template));
        var places = Places(root).ToArray();
        return Gen.Select(Gen.Int[0, places.Length - 1], Gen.Int[0, 6], Value(2), Text, Gen.Int[0, template.Length], (at, how, value, text, cut) =>
        {
            var place = places[at];
            return how switch
            {
                0 or 1 => Render(root, place, Edit.Replace, value),
                2 => Render(root, place, Edit.Drop, ""),
                3 => Render(root, place, Edit.Repeat, value),
                4 => Render(root, place, Edit.Rename, Quote(text, escapeAll: cut % 2 == 0)),
                5 => Render(root, place, Edit.Replace, cut % 2 == 0 ? "[" + Render(place, null, Edit.Replace, "") + "]" : "{\"v\":" + Render(place, null, Edit.Replace, "") + "}"),
                _ => template[..cut],
            };
        });
    }

    /// <summary>Changes to the bytes themselves: a byte flipped, inserted or cut, a byte-order mark, bytes no UTF-8 holds.</summary>
    public static Gen<byte[]> BytesMutated(byte[] bytes) =>
        Gen.Select<int, int, byte, byte[], byte[]>(Gen.Int[0, 5], Gen.Int[0, Math.Max(0, bytes.Length)], Gen.Byte, Gen.OneOf(NotUtf8), (how, at, b, bad) =>
        {
            at = Math.Min(at, bytes.Length);
            return how switch
            {
                0 when bytes.Length > 0 => [.. bytes[..Math.Min(at, bytes.Length - 1)], (byte)(bytes[Math.Min(at, bytes.Length - 1)] ^ (1 << (b % 8))), .. bytes[(Math.Min(at, bytes.Length - 1) + 1)..]],
                1 => [.. bytes[..at], b, .. bytes[at..]],
                2 => [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + 1 + b % 8)..]],
                3 => [0xEF, 0xBB, 0xBF, .. bytes],
                4 => [.. bytes[..at], .. bad, .. bytes[at..]],
                _ => [.. bytes, .. bad],
            };
        });

    /// <summary>Sequences no strict UTF-8 reader accepts: a surrogate encoded, an overlong form, stray bytes, a cut sequence.</summary>
    private static readonly byte[][] NotUtf8 =
    [
        [0xED, 0xA0, 0x80], [0xED, 0xBF, 0xBF], [0xC0, 0x80], [0xC1, 0xBF], [0xE0, 0x80, 0x80], [0xF5, 0x80, 0x80, 0x80], [0xFF], [0xFE],
        [0x80], [0xE2, 0x82], [0xF0, 0x9F, 0x98], [0x00], [0xF4, 0x90, 0x80, 0x80],
    ];

    /// <summary>
    /// The files a reader is fed, from all the families: the template mutated (as text, then
    /// perhaps as bytes), any document, deep nesting, and random bytes.
    /// </summary>
    public static Gen<Sample> Files(string template)
    {
        var utf8 = new UTF8Encoding(false, false);
        var mutated = Mutated(template);
        return Gen.Frequency(
            (5, mutated.Select(text => new Sample("mutated", utf8.GetBytes(text)))),
            (2, mutated.SelectMany(text => BytesMutated(utf8.GetBytes(text))).Select(bytes => new Sample("mutated bytes", bytes))),
            (3, AnyDocument.Select(text => new Sample("any document", utf8.GetBytes(text)))),
            (1, DeepNesting.Select(text => new Sample("deep nesting", utf8.GetBytes(text)))),
            (1, Gen.Byte.Array[0, 400].Select(bytes => new Sample("random bytes", bytes))));
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> are one JSON object in strict UTF-8 (a byte-order mark
    /// allowed) with no name twice at any level; null when they are, but a name or a string in it
    /// escapes an unpaired surrogate, which is valid JSON and yet no text a reader can hold.
    /// </summary>
    public static bool? IsJsonObject(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
            var text = new UTF8Encoding(false, true).GetString(span);
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            try
            {
                Walk(document.RootElement);
                return true;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    // Every name and string decoded, so that one no UTF-16 text can hold throws here.
    private static void Walk(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Walk(item);
                break;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    Walk(member.Value);
                }
                break;
        }
    }

    /// <summary><paramref name="text"/> as a JSON string literal; with <paramref name="escapeAll"/> every character past ASCII is escaped.</summary>
    public static string Quote(string text, bool escapeAll)
    {
        var builder = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            if (c == '"') builder.Append("\\\"");
            else if (c == '\\') builder.Append("\\\\");
            else if (c < 0x20 || (escapeAll && c > 0x7E)) builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else builder.Append(c);
        }
        return builder.Append('"').ToString();
    }

    /// <summary>Bytes as a C# string literal: printable ASCII as it is, everything else escaped.</summary>
    public static string Literal(byte[] bytes)
    {
        var builder = new StringBuilder("\"");
        foreach (var b in bytes.Take(600))
        {
            if (b == '"' || b == '\\') builder.Append('\\').Append((char)b);
            else if (b is >= 0x20 and < 0x7F) builder.Append((char)b);
            else builder.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        if (bytes.Length > 600) builder.Append($"... ({bytes.Length} bytes)");
        return builder.Append('"').ToString();
    }

    private enum Edit { Replace, Drop, Repeat, Rename }

    // Every node below the root: the places a mutation can reach.
    private static IEnumerable<JsonNode> Places(JsonNode node)
    {
        var children = node switch
        {
            JsonObject obj => obj.Select(m => m.Value),
            JsonArray array => array,
            _ => [],
        };
        foreach (var child in children.OfType<JsonNode>())
        {
            yield return child;
            foreach (var below in Places(child)) yield return below;
        }
    }

    // The document's text with the edit made at the place (by reference); the rest as written.
    private static string Render(JsonNode? node, JsonNode? place, Edit edit, string with)
    {
        if (node is not null && ReferenceEquals(node, place) && edit == Edit.Replace) return with;
        switch (node)
        {
            case null:
                return "null";
            case JsonObject obj:
                var members = new List<string>();
                foreach (var (name, value) in obj)
                {
                    var key = Quote(name, escapeAll: false);
                    if (value is not null && ReferenceEquals(value, place))
                    {
                        if (edit == Edit.Drop) continue;
                        if (edit == Edit.Repeat) members.Add(key + ":" + with);
                        if (edit == Edit.Rename) key = with;
                    }
                    members.Add(key + ":" + Render(value, place, edit, with));
                }
                return "{" + string.Join(",", members) + "}";
            case JsonArray array:
                var items = new List<string>();
                foreach (var item in array)
                {
                    if (item is not null && ReferenceEquals(item, place))
                    {
                        if (edit == Edit.Drop) continue;
                        if (edit == Edit.Repeat) items.Add(with);
                    }
                    items.Add(Render(item, place, edit, with));
                }
                return "[" + string.Join(",", items) + "]";
            default:
                return node.ToJsonString();
        }
    }
}
