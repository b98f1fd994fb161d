using System.Collections;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Storage;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Remote;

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

    /// <summary>The game chosen at this start, if any.</summary>
    internal PromoModel? ChosenGame => _promoModelToShow;

    /// <summary>The popup of the scene, found when first needed; its buttons come here.</summary>
    internal PromoView? View
    {
        get
        {
            if (_promoView is { SceneObject.IsDestroyed: false }) return _promoView;
            _promoView = Runtime.Current.Scenes.FindObjectOfType<PromoView>(includeInactive: true);
            if (_promoView != null)
            {
                _promoView.OkClicked += HandleOkClicked;
                _promoView.CancelClicked += HandleCancelClicked;
            }
            return _promoView;
        }
    }

    /// <summary>Reads the stored catalogue, chooses the game to show and shows it at once.</summary>
    public void Init()
    {
        _promoData = new PromoData();
        var rawJson = LoadJsonFile();
        if (string.IsNullOrEmpty(rawJson))
        {
            _readyToShow = false;
            OnInitCompleted?.Invoke();
            return;
        }

        ProcessJsonData(rawJson);
        if (_readyToShow) Show();
    }

    /// <summary>Refreshes the catalogue after <paramref name="delay"/> seconds, off the main thread.</summary>
    public void Fetch(float delay) => StartRoutine(FetchRoutine(delay));

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// The stored catalogue text, or null when there is none, or it is not a regular file of sane
    /// size in UTF-8 (the refresh then fetches it again, whatever the version says).
    /// </summary>
    internal static string? LoadJsonFile()
    {
        try
        {
            // A named pipe or a device there would hold the start for ever: only a regular file is read.
            var path = Constants.DataPath;
            if (FileKinds.Of(path) != FileKind.Regular || new FileInfo(path).Length > HttpRemoteDatabase.MaxNodeBytes) return null;
            return StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Parses the stored catalogue and chooses; whatever fails drops the catalogue for this start.</summary>
    private void ProcessJsonData(string rawJson)
    {
        PromoModel? chosen = null;
        try
        {
            var models = PromoModel.ParseCatalogue(rawJson);
            if (models != null) chosen = ProcessPromoModels(models);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The promo data file could not be read: no game this time.
            chosen = null;
        }

        _promoModelToShow = chosen;
        _readyToShow = chosen != null;
        OnInitCompleted?.Invoke();
    }

    /// <summary>
    /// The choice: the games seen fewer times than the cap are eligible; of those, the ones of the
    /// highest priority, if it is above 0, are the candidates; one of them is drawn at random and
    /// its icon loaded.
    /// </summary>
    private PromoModel? ProcessPromoModels(List<PromoModel> promoModels)
    {
        var data = _promoData!;
        var chosen = Choose(promoModels, data.Cap, data.GetViewsCount);
        if (chosen != null) LoadIcon(chosen);
        return chosen;
    }

    /// <summary>
    /// Decodes the chosen game's icon on a worker thread, so a large or hostile picture costs no
    /// frame; the popup shows the default icon until the picture arrives, and keeps it when none does.
    /// </summary>
    private void LoadIcon(PromoModel chosen)
    {
        var path = Path.Join(Constants.FolderPath, chosen.Id + Constants.ImageExtension);
        if (!Runtime.Current.Services.TryGet<IImageDecoder>(out var decoder)) return;
        var dispatcher = Runtime.Current.Dispatcher;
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

    /// <summary>The rule of the choice, over the stored cap and view counts.</summary>
    internal static PromoModel? Choose(IReadOnlyList<PromoModel> promoModels, int cap, Func<string, int> viewsCount)
    {
        var eligible = promoModels.Where(m => viewsCount(m.Id) < cap).ToList();
        if (eligible.Count == 0) return null;
        var topPriority = eligible.Max(m => m.Priority);
        var candidates = eligible.Where(m => m.Priority == topPriority && m.Priority > 0).ToList();
        return candidates.Count == 0 ? null : candidates[RandomSource.Range(0, candidates.Count)];
    }

    /// <summary>The icon file decoded, or null when there is none or it is not a picture.</summary>
    internal static Sprite? LoadSprite(string path, IImageDecoder decoder)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            if (FileKinds.Of(path) != FileKind.Regular || new FileInfo(path).Length > Constants.MaxIconBytes) return null;
            return decoder.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private IEnumerator FetchRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        // What an interrupted refresh left goes, whether or not this start refreshes.
        var folder = Constants.FolderPath;
        var cleanup = Task.Run(() => PromoRefresh.RemoveLeftovers(folder));
        if (!Runtime.Current.Host.IsInternetReachable) yield break;
        var databaseUrl = Constants.RemoteDatabaseUrl;
        var bucketUrl = Constants.StorageBucketUrl;
        // No catalogue configured for this build or run: nothing to refresh, and nothing to say.
        if (string.IsNullOrEmpty(databaseUrl)) yield break;
        var services = Runtime.Current.Services;
        if (!services.TryGet<IRemoteDatabase>(out var database) || !services.TryGet<ICloudStorage>(out var storage)) yield break;
        var refresh = new PromoRefresh(database, storage, _promoData ?? new PromoData(), Constants.FolderPath, databaseUrl, bucketUrl);
        var stop = _stop.Token;
        RefreshTask = cleanup.ContinueWith(_ => refresh.RunAsync(stop), stop, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Shows the chosen game: one impression logged and one view counted, then the popup.</summary>
    public void Show()
    {
        var model = _promoModelToShow;
        _readyToShow = false;
        if (model == null) return;
        Runtime.Current.Services.Get<IAnalyticsSdk>().LogEvent(Constants.EventImpression, Constants.ParameterGameId, model.Id);
        var data = _promoData ??= new PromoData();
        data.SetViewsCount(model.Id, data.GetViewsCount(model.Id) + 1);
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
        Runtime.Current.Services.Get<IAnalyticsSdk>().LogEvent(Constants.EventClicked, Constants.ParameterGameId, model.Id);
        Hide();
        // A link from the network is opened only when it is a web page.
        var url = model.StoreUrl;
        if (RemoteAddress.IsWeb(url)) Runtime.Current.Host.OpenUrl(url);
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
