using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvik.Engine.Storage;
using Tarvik.Platform.Remote;

namespace Tarvik.CrossPromo;

/// <summary>
/// The background refresh of the catalogue, for the next start. It runs on the clients' worker
/// threads and touches only the catalogue folder and the promo data file, never the popup or the
/// choice of this start. Every failure ends the step it happens in, quietly.
/// </summary>
/// <remarks>
/// A refresh counts as done only when the version is stored, and that is its last write, one write
/// of the promo data file together with the reset counts and the cap. A refresh cut short (a quit,
/// a kill, its time budget spent) therefore leaves the old version, and the next start does it all
/// again. Downloads are bounded: <see cref="MaxIconsAtOnce"/> at a time, <see cref="MaxIcons"/>
/// icons and <see cref="MaxBytes"/> bytes a refresh, and only for games the choice could show; and
/// the whole refresh by <see cref="RefreshTime"/>, so a server that stalls cannot hold it.
/// </remarks>
internal sealed class PromoRefresh(IRemoteDatabase database, ICloudStorage storage, PromoData promoData,
    string folderPath, string databaseUrl, string bucketUrl, TimeSpan? iconPassTime = null, TimeSpan? refreshTime = null)
{
    /// <summary>Icons downloading at once.</summary>
    public const int MaxIconsAtOnce = 4;

    /// <summary>Icons fetched by one refresh; records beyond them keep what they have.</summary>
    public const int MaxIcons = 200;

    /// <summary>Bytes of icons one refresh downloads, all icons together.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    /// <summary>How long the icon pass may take; downloads still under way then are dropped, and the refresh is done.</summary>
    public static readonly TimeSpan IconPassTime = TimeSpan.FromMinutes(3);

    /// <summary>How long a whole refresh may take; one still under way then gives up, storing no version.</summary>
    public static readonly TimeSpan RefreshTime = TimeSpan.FromMinutes(5);

    /// <summary>Suffix of the temporary files a refresh writes and renames into place.</summary>
    public const string TempSuffix = ".download";

    private readonly Lock _budgetLock = new();
    private long _bytesLeft = MaxBytes;

    private string DataPath => Path.Join(folderPath, "Data.txt");

    /// <summary>
    /// Compares the versions and, when the remote one differs or the stored catalogue is missing or
    /// unusable, downloads the catalogue, the cap and the icons, then stores the version. Ends by
    /// <see cref="RefreshTime"/> whatever the servers do. All of it runs on worker threads, whoever
    /// calls: nothing of it ever comes back to the caller's thread.
    /// </summary>
    public Task RunAsync(CancellationToken cancellation) => Task.Run(() => Refresh(cancellation), CancellationToken.None);

    private async Task Refresh(CancellationToken cancellation)
    {
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        budget.CancelAfter(refreshTime ?? RefreshTime);
        var token = budget.Token;
        RemoveLeftovers(folderPath);
        var remoteVersion = await CheckVersion(token);
        if (remoteVersion == promoData.Version && StoredCatalogueIsSound()) return;

        var rawJson = await GetRemoteGames(token);
        // A cut-off or garbled answer is not saved over the catalogue the device has, nor a text
        // the start's reader would refuse.
        if (string.IsNullOrEmpty(rawJson) || !PromoModel.IsReadable(rawJson)) return;

        // Where the catalogue cannot be kept, nothing else changes: the counts stay, so the cap
        // holds, and the next start tries again.
        if (!SaveJsonFile(rawJson)) return;
        var models = PromoModel.ParseCatalogue(rawJson) ?? [];
        var cap = GetCapValue(token);
        var icons = ProcessIcons(models, token);
        await Task.WhenAll(cap, icons);
        if (token.IsCancellationRequested) return;

        promoData.StoreRefresh(models.Select(m => m.Id), await cap, remoteVersion);
    }

    /// <summary>Deletes the temporary files an interrupted refresh left in <paramref name="folder"/>.</summary>
    internal static void RemoveLeftovers(string folder)
    {
        try
        {
            // A missing folder, or a file in its place, fails the walk: nothing to remove.
            foreach (var leftover in Directory.EnumerateFiles(folder, "*" + TempSuffix))
            {
                try
                {
                    File.Delete(leftover);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether the stored catalogue is one the start reads: the start's own reader decides.</summary>
    private bool StoredCatalogueIsSound() => PromoController.LoadJsonFile(DataPath) is { } text && PromoModel.IsReadable(text);

    /// <summary>The remote version's text, or empty when it cannot be read.</summary>
    private async Task<string> CheckVersion(CancellationToken cancellation)
    {
        var json = await ReadNode(Constants.VersionName, cancellation);
        if (json is not { } text) return "";
        try
        {
            using var document = JsonDocument.Parse(text);
            var version = PromoModel.TextForm(document.RootElement);
            // Half a surrogate pair makes the reader throw, so what comes here is text; a long one is no label.
            return version.Length <= 1000 ? version : "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "";
        }
    }

    private Task<string?> GetRemoteGames(CancellationToken cancellation) => ReadNode(Constants.GamesName, cancellation);

    private async Task<string?> ReadNode(string child, CancellationToken cancellation)
    {
        try
        {
            return await database.GetNodeJsonAsync(databaseUrl, Constants.NodePath(child), cancellation);
        }
        catch (Exception e) when (IsRemoteFailure(e))
        {
            return null;
        }
    }

    /// <summary>Stores the catalogue text; false when the folder refuses it.</summary>
    private bool SaveJsonFile(string rawJson)
    {
        try
        {
            if (!PrepareFolder()) return false;
            // The text came from a strict UTF-8 read, so it is text and turns back into the same bytes.
            WriteReplacing(DataPath, Encoding.UTF8.GetBytes(rawJson));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Makes the catalogue folder; false when a link or something else than a folder stands there.</summary>
    private bool PrepareFolder()
    {
        // A planted link to a folder elsewhere would take the catalogue and the icons out of the data folder.
        if (new DirectoryInfo(folderPath).LinkTarget != null) return false;
        if (FileKinds.Of(folderPath) == FileKind.Missing) Directory.CreateDirectory(folderPath);
        return FileKinds.Of(folderPath) == FileKind.Directory;
    }

    /// <summary>The remote cap; null when it cannot be read, and then the stored one stays.</summary>
    private async Task<int?> GetCapValue(CancellationToken cancellation)
    {
        string? json;
        try
        {
            json = await database.GetNodeJsonAsync(databaseUrl, Constants.NodePath(Constants.CapName), cancellation);
        }
        catch (Exception e) when (IsRemoteFailure(e))
        {
            return null;
        }

        return ToCap(json);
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
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Fetches the icon of every game the choice could show (a well-formed catalogue, a priority
    /// above 0) when it is missing or older than the stored object: a few at a time, within the
    /// refresh's budget of icons, bytes and time.
    /// </summary>
    private async Task ProcessIcons(List<PromoModel> models, CancellationToken cancellation)
    {
        using var pass = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        pass.CancelAfter(iconPassTime ?? IconPassTime);
        using var turns = new SemaphoreSlim(MaxIconsAtOnce, MaxIconsAtOnce);
        var downloads = new List<Task>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var model in models)
        {
            if (model.Priority <= 0 || !seen.Add(model.Id)) continue;
            if (seen.Count > MaxIcons) break;
            var path = Path.Join(folderPath, model.Id + Constants.ImageExtension);
            downloads.Add(OneIcon(model.ImageUrl, path, turns, pass.Token));
        }

        await Task.WhenAll(downloads);
    }

    private async Task OneIcon(string imageUrl, string path, SemaphoreSlim turns, CancellationToken cancellation)
    {
        try
        {
            await turns.WaitAsync(cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        try
        {
            // A link in an icon's place is no icon of ours: the download replaces it.
            if (FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).LinkTarget == null)
                await RefreshIcon(imageUrl, path, cancellation);
            else await GetRemoteImage(imageUrl, path, cancellation);
        }
        finally
        {
            turns.Release();
        }
    }

    private async Task RefreshIcon(string imageUrl, string path, CancellationToken cancellation)
    {
        DateTime local;
        DateTime remote;
        try
        {
            // The file's last write is its download: a new file is written whole and renamed in.
            local = File.GetLastWriteTimeUtc(path);
            remote = await storage.GetCreationTimeAsync(bucketUrl, imageUrl, cancellation);
        }
        catch (Exception e) when (IsRemoteFailure(e) || e is UnauthorizedAccessException)
        {
            return;
        }

        if (local < remote) await GetRemoteImage(imageUrl, path, cancellation);
    }

    /// <summary>
    /// Downloads the icon, at most <see cref="Constants.MaxIconBytes"/> and what is left of the
    /// refresh's byte budget, and replaces the file; a failure keeps the old one.
    /// </summary>
    private async Task GetRemoteImage(string imageUrl, string path, CancellationToken cancellation)
    {
        var reserved = Reserve();
        if (reserved == 0) return;
        long used = 0;
        try
        {
            var bytes = await storage.GetBytesAsync(bucketUrl, imageUrl, reserved, cancellation);
            used = bytes.Length;
            WriteReplacing(path, bytes);
        }
        catch (Exception e) when (IsRemoteFailure(e) || e is UnauthorizedAccessException)
        {
            // An answer cut at its limit brought its whole share: it is spent. One cut at its
            // deadline is bounded by the pass's time instead.
            if (e is RemoteTooLargeException) used = reserved;
        }
        finally
        {
            lock (_budgetLock) _bytesLeft += reserved - used;
        }
    }

    /// <summary>Takes up to one icon's worth of the byte budget for a download; 0 when it is spent.</summary>
    private long Reserve()
    {
        lock (_budgetLock)
        {
            var taken = Math.Min(Constants.MaxIconBytes, _bytesLeft);
            _bytesLeft -= taken;
            return taken;
        }
    }

    private static void WriteReplacing(string path, byte[] bytes) => AtomicFile.Write(path, bytes, TempSuffix);

    // What a remote read may end with: the network, the server, the deadline, an address refused, a stop.
    private static bool IsRemoteFailure(Exception e) =>
        e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or ArgumentException
            or DecoderFallbackException or InvalidOperationException;
}
