using System.Text;
using Tarvik.CrossPromo;
using PromoConstants = Tarvik.CrossPromo.Constants;
using Tarvik.Engine.Storage;

namespace Tarvik.Quindle.Tests.CrossPromo;

/// <summary>Small catalogues written as the JSON a publisher would write.</summary>
internal static class Catalogue
{
    /// <summary>One game record; <paramref name="priority"/> is the number as written ("5", "2.0").</summary>
    public static string Record(string id, string priority = "5", string? titles = null, string? storeUrl = null, string? imageUrl = null) =>
        $$"""
        {
          "Id": {{Quote(id)}},
          "Priority": {{priority}},
          "Titles": {{titles ?? $$"""{ "English": "{{id}} title", "German": "{{id}} Titel" }"""}},
          "Descriptions": { "English": "About {{id}}." },
          "StoreUrls": { "Android": {{Quote(storeUrl ?? $"https://store.test/{id}?android")}}, "iOS": "https://store.test/{{id}}?ios" },
          "ImageUrl": {{Quote(imageUrl ?? $"icons/{id}.png")}},
          "OkTexts": { "English": "Get it" },
          "CancelTexts": { "English": "Later", "German": "Später" }
        }
        """;

    /// <summary>A "Games" object of the records, keyed as a database would key them.</summary>
    public static string Games(params string[] records) =>
        "{" + string.Join(",", records.Select((r, i) => $"\n\"k{i}\": {r}")) + "\n}";

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}

/// <summary>A data folder as the game keeps it: the catalogue folder, its files and the promo data file.</summary>
internal sealed class PromoFolder : IDisposable
{
    public PromoFolder(string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "tilewick-promo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Store = new SaveFileStore(Root);
        Data = new PromoData(Store, null);
    }

    public string Root { get; }
    public SaveFileStore Store { get; }
    public PromoData Data { get; }
    public string CatalogueFolder => Path.Combine(Root, PromoConstants.RootName);
    public string DataPath => Path.Combine(CatalogueFolder, "Data.txt");
    public string IconPath(string id) => Path.Combine(CatalogueFolder, id + PromoConstants.ImageExtension);

    /// <summary>Stores a catalogue as a refresh would have.</summary>
    public void StoreCatalogue(string games, string version = "v1", int? cap = null)
    {
        Directory.CreateDirectory(CatalogueFolder);
        File.WriteAllText(DataPath, games, new UTF8Encoding(false));
        Data.Version = version;
        if (cap is { } c) Data.Cap = c;
    }

    public void StoreIcon(string id, byte[] bytes, DateTime? written = null)
    {
        Directory.CreateDirectory(CatalogueFolder);
        File.WriteAllBytes(IconPath(id), bytes);
        if (written is { } time) File.SetLastWriteTimeUtc(IconPath(id), time);
    }

    /// <summary>Every file under the data folder, relative to it, with '/' between names.</summary>
    public string[] Files() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>A catalogue laid out as the static files the clients fetch: "CrossPromo/*.json" and "Storage/...".</summary>
internal sealed class CatalogueSite : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tilewick-site-" + Guid.NewGuid().ToString("N"));

    public CatalogueSite()
    {
        Directory.CreateDirectory(Path.Combine(Root, "CrossPromo"));
        Directory.CreateDirectory(Path.Combine(Root, "Storage", "icons"));
    }

    public CatalogueSite Publish(string version, string games, string cap = "3")
    {
        File.WriteAllText(Path.Combine(Root, "CrossPromo", "Version.json"), System.Text.Json.JsonSerializer.Serialize(version));
        File.WriteAllText(Path.Combine(Root, "CrossPromo", "Games.json"), games);
        File.WriteAllText(Path.Combine(Root, "CrossPromo", "Cap.json"), cap);
        return this;
    }

    public byte[] Icon(string id, string content, DateTime? modified = null)
    {
        var path = Path.Combine(Root, "Storage", "icons", id + ".png");
        var bytes = Encoding.ASCII.GetBytes(content);
        File.WriteAllBytes(path, bytes);
        if (modified is { } time) File.SetLastWriteTimeUtc(path, time);
        return bytes;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
