using System.Collections;
using Tarvik.Engine;
using Tarvik.Platform.Ads;

namespace Tarvik.MobileExtensions;

/// <summary>What the advertising slots need of the controller that holds them.</summary>
internal interface IAdsHost
{
    /// <summary>The advertising SDK.</summary>
    IAdNetwork Network { get; }

    /// <summary>Hands work to the main thread from any thread; <paramref name="dropped"/> runs instead once the controller is gone.</summary>
    void Post(Action work, Action? dropped = null);

    /// <summary>A full-window advert covers the game: no banner, free rotation, no sound.</summary>
    void Cover();

    /// <summary>It has gone: the banner, the player's rotation mode and the sound come back.</summary>
    void Uncover();

    /// <summary>Shows or hides the banner.</summary>
    bool BannerVisible { set; }

    /// <summary>The player was drawn away by an advert: no app-open advert when the game comes back.</summary>
    void DrawnAway();

    /// <summary>The current time, for an advert's age.</summary>
    DateTime Now { get; }

    /// <summary>Runs a timed routine on the controller.</summary>
    void StartRoutine(IEnumerator routine);
}

/// <summary>How one full-window format behaves in its slot: the differences between the four, as data.</summary>
/// <param name="HidesBannerAtShow">The banner goes as soon as the show is asked for, not only once the advert covers the game.</param>
/// <param name="TimesOpen">An advert that has not opened within the open timeout is given up on.</param>
/// <param name="KeepsShowable">A load asked for while a showable advert is held keeps that one.</param>
/// <param name="ReloadsAfterClose">Once closed, the next advert of the format is loaded, unless one is held.</param>
/// <param name="GivesUpOnFailure">An advert that fails to show is destroyed and the banner comes back at once.</param>
internal sealed record FullWindowRules(bool HidesBannerAtShow, bool TimesOpen, bool KeepsShowable, bool ReloadsAfterClose, bool GivesUpOnFailure)
{
    public static readonly FullWindowRules Interstitial = new(HidesBannerAtShow: true, TimesOpen: true, KeepsShowable: false, ReloadsAfterClose: true, GivesUpOnFailure: false);
    public static readonly FullWindowRules RewardedVideo = new(HidesBannerAtShow: false, TimesOpen: false, KeepsShowable: true, ReloadsAfterClose: true, GivesUpOnFailure: false);
    public static readonly FullWindowRules RewardedInterstitial = new(HidesBannerAtShow: true, TimesOpen: false, KeepsShowable: false, ReloadsAfterClose: true, GivesUpOnFailure: false);
    public static readonly FullWindowRules AppOpen = new(HidesBannerAtShow: false, TimesOpen: false, KeepsShowable: false, ReloadsAfterClose: false, GivesUpOnFailure: true);

    /// <summary>The rules of <paramref name="format"/>.</summary>
    public static FullWindowRules Of(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.RewardedVideo => RewardedVideo,
        AdFormat.RewardedInterstitial => RewardedInterstitial,
        _ => AppOpen,
    };
}

/// <summary>
/// One full-window format's slot, the life cycle every format shares: load (the latest load
/// fills the slot; an earlier answer that comes late is destroyed), keep one advert, show it with
/// its notifications handled, give up on one that does not open in time, cover the game while it is
/// up, and load the next when it has gone. Notifications come on the SDK's threads: only flags,
/// unsubscribing and destroying happen there; everything else is posted to the main thread.
/// </summary>
internal sealed class FullWindowSlot
{
    private readonly IAdsHost _host;
    private readonly Func<string> _unit;
    private readonly Func<AdOrientation> _orientation;
    private readonly Func<float> _openTimeout;
    private readonly Func<double>? _expiryHours;
    private IFullScreenAd? _ad;
    private DateTime _loadedAt;
    private int _loads;
    private volatile bool _opened;

    /// <param name="format">The format, a row of the table of formats.</param>
    /// <param name="host">The controller.</param>
    /// <param name="unit">The unit to load from, asked at each load.</param>
    /// <param name="orientation">The orientation an app-open advert is loaded for.</param>
    /// <param name="openTimeout">Seconds an advert may take to open, for a format that times its opening.</param>
    /// <param name="expiryHours">How long a held advert may be shown after its load; no limit when null.</param>
    public FullWindowSlot(AdFormat format, IAdsHost host, Func<string> unit, Func<AdOrientation>? orientation = null,
        Func<float>? openTimeout = null, Func<double>? expiryHours = null)
    {
        Format = format;
        Rules = FullWindowRules.Of(format);
        _host = host;
        _unit = unit;
        _orientation = orientation ?? (static () => AdOrientation.Portrait);
        _openTimeout = openTimeout ?? (static () => 0f);
        _expiryHours = expiryHours;
    }

    public AdFormat Format { get; }

    public FullWindowRules Rules { get; }

    /// <summary>The advert opened and covers the game; on the main thread.</summary>
    public event Action? Opened;

    /// <summary>The advert was closed and the game uncovered; on the main thread.</summary>
    public event Action? Closed;

    /// <summary>It did not open within the open timeout; on the main thread.</summary>
    public event Action? TimedOut;

    /// <summary>A reward was earned, its amount's whole part; on the main thread.</summary>
    public event Action<int>? Rewarded;

    /// <summary>A load succeeded and filled the slot; on the main thread.</summary>
    public event Action? Loaded;

    /// <summary>A load failed; on the main thread.</summary>
    public event Action? LoadFailed;

    /// <summary>Whether an advert is held, can be shown and is not too old.</summary>
    public bool IsAvailable =>
        _ad?.CanShow() == true && (_expiryHours is not { } hours || (_host.Now - _loadedAt).TotalHours < hours());
    /// <summary>Forgets the held advert (unless the format keeps a showable one) and loads the next.</summary>
    public void Load()
    {
        if (Rules.KeepsShowable && IsAvailable) return;
        Forget();
        // Only the latest load may fill the slot; an earlier one that answers late is let go.
        var load = ++_loads;
        _host.Network.Load(Format, _unit(), _orientation(), (ad, error) =>
        {
            if (ad == null || error != null)
            {
                _host.Post(() => LoadFailed?.Invoke());
                return;
            }

            _host.Post(() =>
            {
                if (load != _loads)
                {
                    ad.Destroy();
                    return;
                }

                Keep(ad, watch: false);
                Loaded?.Invoke();
            }, ad.Destroy);
        });
    }

    /// <summary>
    /// Takes <paramref name="ad"/> into the slot in place of the held one; with <paramref name="watch"/>
    /// its notifications are handled from now on (an advert the platform shows by itself).
    /// </summary>
    public void Keep(IFullScreenAd ad, bool watch)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (!ReferenceEquals(_ad, ad)) _ad?.Destroy();
        _ad = ad;
        _loadedAt = _host.Now;
        if (watch) Watch(ad);
    }

    /// <summary>
    /// Shows the held advert; false when there is none to show, and then nothing changes. The
    /// reward, for the formats that grant one, comes through <see cref="Rewarded"/>.
    /// </summary>
    public bool Show()
    {
        if (!IsAvailable) return false;
        var ad = _ad!;
        _opened = false;
        if (Rules.HidesBannerAtShow) _host.BannerVisible = false;
        Watch(ad);
        if (Rules.TimesOpen) _host.StartRoutine(WaitToOpen());
        // The player is drawn away: an app-open advert must not follow when the game comes back.
        _host.DrawnAway();
        if (AdFormats.Of(Format).Rewards && ad is IRewardedAd rewarded)
            rewarded.Show(amount => _host.Post(() => Rewarded?.Invoke(WholeReward(amount))));
        else if (ad is IInterstitialAd interstitial) interstitial.Show();
        else if (ad is IAppOpenAd appOpen) appOpen.Show();

        return true;
    }

    /// <summary>Destroys the held advert.</summary>
    public void Forget()
    {
        _ad?.Destroy();
        _ad = null;
    }

    /// <summary>A reward's amount as the game counts it: the whole part, so 2.9 gives 2.</summary>
    internal static int WholeReward(double amount) =>
        double.IsNaN(amount) ? 0 : (int)Math.Clamp(Math.Truncate(amount), int.MinValue, int.MaxValue);

    private void Watch(IFullScreenAd ad)
    {
        Action opened = null!, closed = null!;
        Action<string> failed = null!;
        void Unsubscribe()
        {
            ad.Opened -= opened;
            ad.Closed -= closed;
            ad.FailedToShow -= failed;
        }

        opened = () =>
        {
            _opened = true;
            _host.Post(() =>
            {
                _host.Cover();
                Opened?.Invoke();
            });
        };
        closed = () =>
        {
            Unsubscribe();
            ad.Destroy();
            _host.Post(() =>
            {
                if (ReferenceEquals(_ad, ad)) _ad = null;
                _host.Uncover();
                Closed?.Invoke();
                if (Rules.ReloadsAfterClose && !IsAvailable) Load();
            });
        };
        failed = _ =>
        {
            Unsubscribe();
            if (!Rules.GivesUpOnFailure) return;
            ad.Destroy();
            _host.Post(() =>
            {
                if (ReferenceEquals(_ad, ad)) _ad = null;
                _host.BannerVisible = true;
            });
        };
        ad.Opened += opened;
        ad.Closed += closed;
        ad.FailedToShow += failed;
    }

    private IEnumerator WaitToOpen()
    {
        float waited = 0;
        while (!_opened)
        {
            if (waited >= _openTimeout())
            {
                _host.BannerVisible = true;
                _host.Post(() => TimedOut?.Invoke());
                yield break;
            }

            waited += Time.DeltaTime;
            yield return null;
        }
    }
}
