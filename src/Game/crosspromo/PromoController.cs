using System.Collections;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Storage;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Remote;
using Tarvik.Quindle;

namespace Tarvik.CrossPromo;

/// <summary>
/// The cross-promotion, reached as <c>AppController.PromoController</c>. At each start it reads the
/// catalogue kept on the device, chooses at most one game under the view cap and shows it in the
/// popup; then it refreshes the catalogue in the background for the next start.
/// </summary>
public class PromoController : Component
{
    private PromoData? _promoData;
    private PromoModel? _promoModelToShow;
    private bool _readyToShow;
    private PromoView? _promoView;
    private bool _appStoreOpened;
    private bool _hiding;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Raised once by every <see cref="Init"/>, on the main thread, before a chosen game is shown.</summary>
    public event Action? OnInitCompleted;

    /// <summary>A game has been chosen and has not been shown yet.</summary>
    public bool ReadyToShow => _readyToShow;

    /// <summary>Whether the popup is up (also while it animates in or out).</summary>
    public bool IsVisible => _promoView is { } view && view.SceneObject.ActiveSelf;

    /// <summary>The background refresh once it has begun; tests wait on it.</summary>
    internal Task? RefreshTask { get; private set; }

    /// <summary>The chosen game's icon being decoded, off the main thread; tests wait on it.</summary>
    internal Task? IconTask { get; private set; }

    /// <summary>The popup of the scene, found when first needed; its buttons come here.</summary>
    internal PromoView? View
    {
        get
        {
            if (_promoView is { SceneObject.IsDestroyed: false }) return _promoView;
            _promoView = Runtime.Scenes.FindObjectOfType<PromoView>(includeInactive: true);
            if (_promoView != null)
            {
                _promoView.OkClicked += HandleOkClicked;
                _promoView.CancelClicked += HandleCancelClicked;
            }
            return _promoView;
        }
    }

    private PromoData Data => _promoData ??= new PromoData(Runtime.Saves, Runtime.StorageProblems);

    /// <summary>
    /// Reads the stored catalogue, chooses the game to show, raises <see cref="OnInitCompleted"/> and
    /// shows the game. The file is read and parsed on a worker thread, so a large one costs no frame;
    /// the choice's draw, the event and the popup follow on the main thread in the first frame after
    /// the read. Without a file, all of it happens at once.
    /// </summary>
    public void Init()
    {
        var data = _promoData = new PromoData(Runtime.Saves, Runtime.StorageProblems);
        var path = Constants.DataPath(Runtime.DataFolder);
        if (FileKinds.Of(path) == FileKind.Missing)
        {
            Complete(null);
            return;
        }

        var language = Runtime.Host.SystemLanguage;
        var reading = Task.Run(() => ReadStored(path, language, data));
        StartRoutine(AwaitCatalogue(reading));
    }

    private IEnumerator AwaitCatalogue(Task<StoredCatalogue?> reading)
    {
        while (!reading.IsCompleted) yield return null;
        // Whatever the read failed with, the catalogue is dropped for this start.
        Complete(reading.IsCompletedSuccessfully ? reading.Result : null);
    }

    /// <summary>Chooses the game to show from what was read, tells the listeners, and shows it.</summary>
    private void Complete(StoredCatalogue? stored)
    {
        var chosen = stored is { } s ? Choose(s.Games, s.Cap, id => s.Views.GetValueOrDefault(id)) : null;
        if (chosen != null) LoadIcon(chosen);
        _promoModelToShow = chosen;
        _readyToShow = chosen != null;
        OnInitCompleted?.Invoke();
        if (_readyToShow) Show();
    }

    /// <summary>Refreshes the catalogue after <paramref name="delay"/> seconds, off the main thread.</summary>
    public void Fetch(float delay) => StartRoutine(FetchRoutine(delay));

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// The catalogue text stored at <paramref name="path"/>, or null when there is none, or it is not
    /// a regular file of sane size in UTF-8 (the refresh then fetches it again, whatever the version says).
    /// </summary>
    internal static string? LoadJsonFile(string path)
    {
        try
        {
            // A named pipe or a device there would hold the read for ever: only a regular file is read.
            if (FileKinds.Of(path) != FileKind.Regular || new FileInfo(path).Length > HttpRemoteDatabase.MaxNodeBytes) return null;
            return StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>What the choice is made from, as the files stood at the start.</summary>
    internal sealed record StoredCatalogue(List<PromoModel> Games, int Cap, Dictionary<string, int> Views);

    /// <summary>
    /// The catalogue at <paramref name="path"/> parsed with its texts in <paramref name="language"/>,
    /// with the cap and the games' view counts of <paramref name="data"/>. None when the catalogue is
    /// missing, empty or malformed, or the promo data file could not be read. Runs on a worker thread.
    /// </summary>
    internal static StoredCatalogue? ReadStored(string path, string language, PromoData data)
    {
        var rawJson = LoadJsonFile(path);
        if (string.IsNullOrEmpty(rawJson)) return null;
        var models = PromoModel.ParseCatalogue(rawJson, language);
        // A damaged promo data file is set aside and reads as empty: its cap and counts are lost, so
        // no game this start. Whatever else fails here fails the read, and that too is no game.
        if (models == null || data.WasUnreadable) return null;
        var views = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var model in models) views[model.Id] = data.GetViewsCount(model.Id);
        return new StoredCatalogue(models, data.Cap, views);
    }

    /// <summary>
    /// Decodes the chosen game's icon on a worker thread, so a large or hostile picture costs no
    /// frame; the popup shows the default icon until the picture arrives, and keeps it when none does.
    /// </summary>
    private void LoadIcon(PromoModel chosen)
    {
        var path = Path.Join(Constants.FolderPath(Runtime.DataFolder), chosen.Id + Constants.ImageExtension);
        if (!Runtime.Services.TryGet<IImageDecoder>(out var decoder)) return;
        var dispatcher = Runtime.Dispatcher;
        IconTask = Task.Run(() =>
        {
            var icon = LoadSprite(path, decoder);
            if (icon == null) return;
            dispatcher.Post(() =>
            {
                chosen.Icon = icon;
                if (_promoView is { SceneObject.IsDestroyed: false } view) view.ShowIcon(chosen);
            });
        });
    }

    /// <summary>
    /// The rule of the choice, over the stored cap and view counts: the games seen fewer times than
    /// the cap are eligible; of those, the ones of the highest priority, if it is above 0, are the
    /// candidates; one of them is drawn from the runtime's shared random generator.
    /// </summary>
    internal static PromoModel? Choose(IReadOnlyList<PromoModel> promoModels, int cap, Func<string, int> viewsCount)
    {
        var eligible = promoModels.Where(m => viewsCount(m.Id) < cap).ToList();
        if (eligible.Count == 0) return null;
        var topPriority = eligible.Max(m => m.Priority);
        var candidates = eligible.Where(m => m.Priority == topPriority && m.Priority > 0).ToList();
        return candidates.Count == 0 ? null : candidates[RandomSource.Range(0, candidates.Count)];
    }

    /// <summary>
    /// The icon file decoded, or null when there is none or it is not a picture. It runs on a worker
    /// thread, whose task a failed read simply ends: the popup keeps the default icon.
    /// </summary>
    internal static Sprite? LoadSprite(string path, IImageDecoder decoder)
    {
        if (FileKinds.Of(path) != FileKind.Regular || new FileInfo(path).Length > Constants.MaxIconBytes) return null;
        return decoder.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
    }

    private IEnumerator FetchRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        // What an interrupted refresh left goes, whether or not this start refreshes.
        var folder = Constants.FolderPath(Runtime.DataFolder);
        var cleanup = Task.Run(() => PromoRefresh.RemoveLeftovers(folder));
        if (!Runtime.Host.IsInternetReachable) yield break;
        var services = Runtime.Services;
        var promoUrl = services.TryGet<QuindleOptions>(out var options) ? options.PromoUrl : null;
        var databaseUrl = Constants.RemoteDatabaseUrl(promoUrl);
        // No catalogue configured for this build or run: nothing to refresh, and nothing to say.
        if (string.IsNullOrEmpty(databaseUrl)) yield break;
        if (!services.TryGet<IRemoteDatabase>(out var database) || !services.TryGet<ICloudStorage>(out var storage)) yield break;
        var refresh = new PromoRefresh(database, storage, Data, folder, databaseUrl, Constants.StorageBucketUrl(promoUrl));
        var stop = _stop.Token;
        RefreshTask = cleanup.ContinueWith(_ => refresh.RunAsync(stop), stop, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Shows the chosen game: one impression logged and one view counted, then the popup.</summary>
    public void Show()
    {
        var model = _promoModelToShow;
        _readyToShow = false;
        if (model == null) return;
        Runtime.Services.Get<IAnalyticsSdk>().LogEvent(Constants.EventImpression, Constants.ParameterGameId, model.Id);
        Data.SetViewsCount(model.Id, Data.GetViewsCount(model.Id) + 1);
        var view = View;
        if (view == null)
        {
            // A scene without the popup: nothing covers the banner.
            AppController.AdsController.BannerVisible = true;
            return;
        }
        _hiding = false;
        view.Show(model);
    }

    /// <summary>Hides the popup; the banner comes back once it has gone.</summary>
    public void Hide()
    {
        var view = View;
        if (view == null || _hiding) return;
        _hiding = true;
        view.Hide(() =>
        {
            _hiding = false;
            StartRoutine(ShowBannerRoutine());
        });
    }

    private IEnumerator ShowBannerRoutine()
    {
        var waited = false;
        while (_appStoreOpened)
        {
            waited = true;
            yield return null;
        }
        var ads = AppController.AdsController;
        if (waited) ads.CreateBanner(true);
        ads.BannerVisible = true;
    }

    /// <summary>The store page shown over the game has closed.</summary>
    public void HandleStoreClosed() => _appStoreOpened = false;

    public void HandleOkClicked()
    {
        var model = _promoModelToShow;
        if (model == null || !IsVisible || _hiding) return;
        Runtime.Services.Get<IAnalyticsSdk>().LogEvent(Constants.EventClicked, Constants.ParameterGameId, model.Id);
        Hide();
        // A link from the network is opened only when it is a web page.
        var url = model.StoreUrl;
        if (RemoteAddress.IsWeb(url)) Runtime.Host.OpenUrl(url);
    }

    public void HandleCancelClicked()
    {
        if (!IsVisible || _hiding) return;
        Hide();
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        if (_promoView != null)
        {
            _promoView.OkClicked -= HandleOkClicked;
            _promoView.CancelClicked -= HandleCancelClicked;
        }
    }
}
