using System.Text.Json;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Storage;

namespace Tarvik.CrossPromo;

/// <summary>One promoted game of the catalogue: its texts per language, store links, icon and priority.</summary>
public sealed class PromoModel
{
    private readonly string _id;
    private readonly long _priority;
    private readonly IReadOnlyDictionary<string, string> _titles;
    private readonly IReadOnlyDictionary<string, string> _descriptions;
    private readonly IReadOnlyDictionary<string, string> _storeUrls;
    private readonly string _imageUrl;
    private Sprite? _icon;
    private readonly IReadOnlyDictionary<string, string> _okTexts;
    private readonly IReadOnlyDictionary<string, string> _cancelTexts;
    private readonly string _language;

    /// <param name="language">The device's language, which the texts are given in (English where the catalogue lacks it).</param>
    public PromoModel(string id, long priority, IReadOnlyDictionary<string, string> titles, IReadOnlyDictionary<string, string> descriptions,
        IReadOnlyDictionary<string, string> storeUrls, string imageUrl, Sprite? icon,
        IReadOnlyDictionary<string, string> okTexts, IReadOnlyDictionary<string, string> cancelTexts, string language = Constants.DefaultLanguage)
    {
        _id = id;
        _priority = priority;
        _titles = titles;
        _descriptions = descriptions;
        _storeUrls = storeUrls;
        _imageUrl = imageUrl;
        _icon = icon;
        _okTexts = okTexts;
        _cancelTexts = cancelTexts;
        _language = language;
    }

    public string Id => _id;
    public long Priority => _priority;
    public string ImageUrl => _imageUrl;

    /// <summary>The decoded icon; set only for the game chosen for display, and empty without an icon file.</summary>
    public Sprite? Icon
    {
        get => _icon;
        set => _icon = value;
    }

    public string Title => GetLocalizedValue(_titles, _language);
    public string Description => GetLocalizedValue(_descriptions, _language);
    public string OkText => GetLocalizedValue(_okTexts, _language);
    public string CancelText => GetLocalizedValue(_cancelTexts, _language);

    /// <summary>The store page for this build's platform; empty when the catalogue gives none.</summary>
    public string StoreUrl => _storeUrls.TryGetValue(GetPlatformName(), out var url) ? url : "";

    /// <summary>The text in <paramref name="language"/>, the device's, else the English one; empty when neither is there.</summary>
    public static string GetLocalizedValue(IReadOnlyDictionary<string, string> values, string language)
    {
        if (values.TryGetValue(language, out var text)) return text;
        // A catalogue that writes Chinese once serves both scripts.
        if (language is ChineseSimplified or ChineseTraditional && values.TryGetValue(Chinese, out var chinese)) return chinese;
        return values.TryGetValue(Constants.DefaultLanguage, out var english) ? english : "";
    }

    private const string Chinese = "Chinese";
    private const string ChineseSimplified = "ChineseSimplified";
    private const string ChineseTraditional = "ChineseTraditional";

    /// <summary>The store-link key of this build: the desktop runs as the Android edition.</summary>
    public static string GetPlatformName() => Constants.PlatformAndroid;

    /// <summary>
    /// Whether <paramref name="id"/> may name a file in the catalogue folder and a key of the promo
    /// data file: letters, digits, '-', '_' and '.', not "." or "..", and not one of the file's own
    /// keys ("Version", "Cap"), which a view count would overwrite.
    /// </summary>
    public static bool IsPlainId(string id)
    {
        if (id.Length is 0 or > 100 || id is "." or ".." || id is Constants.VersionName or Constants.CapName) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// Whether <paramref name="rawJson"/> is a text the catalogue's reader takes in at all: one JSON
    /// object whose names and strings are all text. Only such a text is ever stored; whether its
    /// records are well formed is the choice's business.
    /// </summary>
    public static bool IsReadable(string rawJson)
    {
        try
        {
            using var document = JsonDocument.Parse(rawJson, ReadOptions);
            return document.RootElement.ValueKind == JsonValueKind.Object && ValidText.IsValid(document.RootElement);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the catalogue text: one object whose member values are game records. Gives null when
    /// the text is not such an object, holds a string that is no text (half a surrogate pair), or
    /// any record is malformed (a missing key, a value of the wrong type, a priority written with a
    /// decimal point, an "Id" that is not a plain name).
    /// </summary>
    public static List<PromoModel>? ParseCatalogue(string rawJson, string language = Constants.DefaultLanguage)
    {
        try
        {
            using var document = JsonDocument.Parse(rawJson, ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !ValidText.IsValid(document.RootElement)) return null;
            var models = new List<PromoModel>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var model = ParseRecord(member.Value, language);
                if (model == null) return null;
                models.Add(model);
            }
            return models;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Whatever the reader fails with, the catalogue is damaged: no game this start.
            return null;
        }
    }

    private static PromoModel? ParseRecord(JsonElement record, string language)
    {
        if (record.ValueKind != JsonValueKind.Object) return null;
        if (!record.TryGetProperty(Constants.IdKey, out var id) || id.ValueKind != JsonValueKind.String || !IsPlainId(id.GetString()!)) return null;
        if (!record.TryGetProperty(Constants.PriorityKey, out var priority) || WholeNumber(priority) is not { } priorityValue) return null;
        if (!record.TryGetProperty(Constants.ImageUrlKey, out var imageUrl) || imageUrl.ValueKind != JsonValueKind.String) return null;
        var titles = Map(record, Constants.TitlesKey);
        var descriptions = Map(record, Constants.DescriptionsKey);
        var storeUrls = Map(record, Constants.StoreUrlsKey);
        var okTexts = Map(record, Constants.OkTextsKey);
        var cancelTexts = Map(record, Constants.CancelTextsKey);
        if (titles == null || descriptions == null || storeUrls == null || okTexts == null || cancelTexts == null) return null;
        return new PromoModel(id.GetString()!, priorityValue, titles, descriptions, storeUrls, imageUrl.GetString()!, null, okTexts, cancelTexts, language);
    }

    /// <summary>
    /// A priority: a JSON number written without a decimal point whose value is whole (2 and 2e0
    /// are 2; 2.0 and 25e-1 are not priorities), within 64 bits; null for anything else.
    /// </summary>
    internal static long? WholeNumber(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || value.GetRawText().Contains('.')) return null;
        if (value.TryGetInt64(out var whole)) return whole;
        // An exponent: the exact decimal value decides, and one past 64 bits is no priority.
        if (!value.TryGetDecimal(out var exact) || exact != decimal.Truncate(exact) || exact < long.MinValue || exact > long.MaxValue) return null;
        return (long)exact;
    }

    private static Dictionary<string, string>? Map(JsonElement record, string key)
    {
        if (!record.TryGetProperty(key, out var map) || map.ValueKind != JsonValueKind.Object) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in map.EnumerateObject()) values[entry.Name] = TextForm(entry.Value);
        return values;
    }

    /// <summary>A JSON value as text: a string as it stands, null as the empty text, anything else as written.</summary>
    public static string TextForm(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };
}
