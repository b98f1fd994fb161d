using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvik.Platform.Remote;

namespace Tarvik.CrossPromo;

/// <summary>
/// The background refresh of the catalogue, for the next start. It runs on the clients' worker
/// threads and touches only the catalogue folder and the promo data file, never the popup or the
/// choice of this start. Every failure ends the step it happens in, quietly.
/// </summary>
internal sealed class PromoRefresh(IRemoteDatabase database, ICloudStorage storage, PromoData promoData,
    string folderPath, string databaseUrl, string bucketUrl)
{
    private string DataPath => Path.Join(folderPath, "Data.txt");

    /// <summary>Compares the versions and, when the remote one differs or the catalogue file is gone, downloads the catalogue, the cap and the icons.</summary>
    public async Task RunAsync(CancellationToken cancellation)
    {
        var remoteVersion = await CheckVersion(cancellation).ConfigureAwait(false);
        if (remoteVersion == promoData.Version && JsonFileExists()) return;

        var rawJson = await GetRemoteGames(cancellation).ConfigureAwait(false);
        // A cut-off or garbled answer is not saved over the catalogue the device has.
        if (string.IsNullOrEmpty(rawJson) || !IsJson(rawJson)) return;

        SaveJsonFile(rawJson, remoteVersion);
        var cap = GetCapValue(cancellation);
        var icons = ProcessIcons(rawJson, cancellation);
        await Task.WhenAll(cap, icons).ConfigureAwait(false);
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private bool JsonFileExists() => File.Exists(DataPath);

    /// <summary>The remote version's text, or empty when it cannot be read.</summary>
    private async Task<string> CheckVersion(CancellationToken cancellation)
    {
        var json = await ReadNode(Constants.VersionName, cancellation).ConfigureAwait(false);
        if (json is not { } text) return "";
        try
        {
            using var document = JsonDocument.Parse(text);
            return PromoModel.TextForm(document.RootElement);
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private Task<string?> GetRemoteGames(CancellationToken cancellation) => ReadNode(Constants.GamesName, cancellation);

    private async Task<string?> ReadNode(string child, CancellationToken cancellation)
    {
        try
        {
            return await database.GetNodeJsonAsync(databaseUrl, Constants.NodePath(child), cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRemoteFailure(e))
        {
            return null;
        }
    }

    /// <summary>Stores the catalogue text, then its version; a refused write is dropped and the refresh goes on.</summary>
    private void SaveJsonFile(string rawJson, string remoteVersion)
    {
        try
        {
            Directory.CreateDirectory(folderPath);
            WriteReplacing(DataPath, Encoding.UTF8.GetBytes(rawJson));
            promoData.Version = remoteVersion;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Reads the remote cap and stores it; an unreadable cap keeps the stored one.</summary>
    private async Task GetCapValue(CancellationToken cancellation)
    {
        string? json;
        try
        {
            json = await database.GetNodeJsonAsync(databaseUrl, Constants.NodePath(Constants.CapName), cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRemoteFailure(e))
        {
            return;
        }

        if (ToCap(json) is { } cap) promoData.Cap = cap;
    }

    /// <summary>The cap of a node's JSON text: a whole number or a numeric text; no node is 0; anything else is no cap.</summary>
    internal static int? ToCap(string? json)
    {
        if (json == null) return 0;
        try
        {
            using var document = JsonDocument.Parse(json);
            var value = document.RootElement;
            return value.ValueKind switch
            {
                JsonValueKind.Null => 0,
                JsonValueKind.Number when value.TryGetInt32(out var n) => n,
                JsonValueKind.String when int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Walks the records: resets each game's view count and fetches its icon when it is missing or
    /// older than the stored object. A malformed record ends the walk; downloads already started go on.
    /// </summary>
    private async Task ProcessIcons(string rawJson, CancellationToken cancellation)
    {
        var downloads = new List<Task>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(rawJson);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            Directory.CreateDirectory(folderPath);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var record = member.Value;
                if (record.ValueKind != JsonValueKind.Object
                    || !record.TryGetProperty(Constants.ImageUrlKey, out var imageUrlElement) || imageUrlElement.ValueKind != JsonValueKind.String
                    || !record.TryGetProperty(Constants.IdKey, out var idElement) || idElement.ValueKind != JsonValueKind.String)
                    break;
                var id = idElement.GetString()!;
                // The name becomes a file name: anything but a plain name ends the walk.
                if (!PromoModel.IsPlainId(id)) break;
                var imageUrl = imageUrlElement.GetString()!;
                promoData.SetViewsCount(id, 0);
                // One download per file: a repeated name is counted once.
                if (!seen.Add(id)) continue;
                var path = Path.Join(folderPath, id + Constants.ImageExtension);
                downloads.Add(File.Exists(path) ? RefreshIcon(imageUrl, path, cancellation) : GetRemoteImage(imageUrl, path, cancellation));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
        }

        await Task.WhenAll(downloads).ConfigureAwait(false);
    }

    private async Task RefreshIcon(string imageUrl, string path, CancellationToken cancellation)
    {
        DateTime local;
        DateTime remote;
        try
        {
            // The file's last write is its download: a new file is written whole and renamed in.
            local = File.GetLastWriteTimeUtc(path);
            remote = await storage.GetCreationTimeAsync(bucketUrl, imageUrl, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRemoteFailure(e) || e is UnauthorizedAccessException)
        {
            return;
        }

        if (local < remote) await GetRemoteImage(imageUrl, path, cancellation).ConfigureAwait(false);
    }

    /// <summary>Downloads the icon, at most <see cref="Constants.MaxIconBytes"/>, and replaces the file; a failure keeps the old one.</summary>
    private async Task GetRemoteImage(string imageUrl, string path, CancellationToken cancellation)
    {
        try
        {
            var bytes = await storage.GetBytesAsync(bucketUrl, imageUrl, Constants.MaxIconBytes, cancellation).ConfigureAwait(false);
            WriteReplacing(path, bytes);
        }
        catch (Exception e) when (IsRemoteFailure(e) || e is UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes a whole file beside its place and renames it in, so a failed write never leaves half a file.</summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temporary = path + ".download";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    // What a remote read may end with: the network, the server, the deadline, an address refused, a stop.
    private static bool IsRemoteFailure(Exception e) =>
        e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or ArgumentException
            or DecoderFallbackException or InvalidOperationException;
}
