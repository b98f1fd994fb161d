/*
 * Mirrors the state of the local test ad network in the scene and turns clicks and Escape into
 * calls on that network. Setup must hand over the network before OnCreate, which builds the cover
 * and the inspector hidden and then subscribes to changes. HandleDisplayChanged folds a burst of
 * changes into one posted Refresh, which takes one state and brings banners, cover and inspector
 * into line with it. Clicks hide nothing themselves: they call the network, and the picture
 * follows at the next refresh. Only the advert's countdown runs here, as a routine tied to the id
 * of the advert on show.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvik.Engine;
using Tarvik.Engine.Drawing;
using Tarvik.Engine.Hosting;
using Tarvik.Platform.Ads;
using static Tarvik.Quindle.SceneKit;

namespace Tarvik.MobileExtensions;

/// <summary>
/// Draws what the local test ad network has on screen, honestly labelled as test adverts: a strip
/// for each loaded, shown banner where the size rules put it; a full-window test advert that can
/// be closed after a short countdown (a rewarded one grants its reward then); the ad inspector.
/// While a full-window advert or the inspector is up, nothing below takes the pointer.
/// </summary>
internal sealed class TestAdPlaceholders : Component
{
    /// <summary>Seconds before a full-window test advert can be closed.</summary>
    public const int CloseAfterSeconds = 3;

    private static readonly Color StripColor = Color.FromHex(0x36454F);
    private static readonly Color StripText = Color.FromHex(0xF3F0E8);
    private static readonly Color CoverColor = Color.FromHex(0x1D2A30);
    private static readonly Color CoverText = Color.FromHex(0xF3F0E8);
    private static readonly Color SubtleText = Color.FromHex(0xA9B8BF);
    private static readonly Color RewardText = Color.FromHex(0x8FD19E);
    private static readonly Color ButtonColor = Color.FromHex(0xF3F0E8);
    private static readonly Color ButtonText = Color.FromHex(0x1D4A4A);
    private static readonly Color PanelColor = Color.FromHex(0xFFF8EC);
    private static readonly Color PanelText = Color.FromHex(0x1D4A4A);

    /// <summary>
    /// Keyed by banner id; after a refresh it holds exactly the banners that are both loaded and
    /// visible.
    /// </summary>
    private readonly Dictionary<int, (SceneObject Strip, Label Label)> _strips = new();
    private TestAdNetwork? _network;
    private Dispatcher? _dispatcher;
    /// <summary>
    /// 1 while a refresh is queued and has not begun, otherwise 0. It is touched only through
    /// Interlocked and Volatile, because changes may be raised on several threads.
    /// </summary>
    private int _refreshPosted;
    /// <summary>
    /// Volatile because OnDestroy sets it while HandleDisplayChanged may read it on another thread.
    /// </summary>
    private volatile bool _destroyed;

    private SceneObject? _bannerLayer;
    private SceneObject? _cover;
    private Label? _title;
    private Label? _unit;
    private Label? _countdown;
    private Label? _note;
    private SceneObject? _close;
    /// <summary>
    /// Id of the advert the cover was last filled for, -1 for none; it tells a new advert from a
    /// mere refresh of the same one.
    /// </summary>
    private int _showingId = -1;
    private Routine? _countdownRoutine;

    private SceneObject? _inspector;
    private Label? _inspectorText;

    /// <summary>
    /// Must run before OnCreate: with no network there, OnCreate returns before subscribing, and
    /// later changes would go unseen.
    /// </summary>
    internal void Setup(TestAdNetwork network) => _network = network;

    /// <summary>The banner strips on screen, by the network's banner id.</summary>
    internal IReadOnlyDictionary<int, (SceneObject Strip, Label Label)> Strips => _strips;

    internal SceneObject? Cover => _cover;

    internal SceneObject? CloseButton => _close;

    internal SceneObject? Inspector => _inspector;

    protected override void OnCreate()
    {
        _dispatcher = Runtime.Dispatcher;
        // Banners first: the full-window layers are drawn over them.
        _bannerLayer = Stretched(new SceneObject("Banners", SceneObject));
        BuildCover();
        BuildInspector();
        if (_network == null) return;
        // Subscribing comes before the first Refresh, so a change raised between the two still
        // posts another refresh instead of being lost.
        _network.DisplayChanged += HandleDisplayChanged;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Unsubscribing does not recall a refresh already queued on the dispatcher; that one
        // checks this flag and does nothing.
        _destroyed = true;
        if (_network != null) _network.DisplayChanged -= HandleDisplayChanged;
    }

    // The canvas scale changed: strips measured in pixels take other canvas sizes.
    protected override void OnRectSizeChanged() => Refresh();

    /// <summary>From any thread: one refresh on the main thread, however many changes come before it.</summary>
    private void HandleDisplayChanged()
    {
        // Exchange returns the old value, so only the caller that turns 0 into 1 posts. Five
        // changes before the main thread gets round to it give one refresh.
        if (_destroyed || Interlocked.Exchange(ref _refreshPosted, 1) == 1) return;
        _dispatcher?.Post(() =>
        {
            // Cleared before the state is read: a change that arrives during Refresh then posts a
            // new one. Clearing it afterwards could swallow that change.
            Volatile.Write(ref _refreshPosted, 0);
            if (!_destroyed) Refresh();
        });
    }

    /// <summary>
    /// Runs on the main thread and derives everything from the current state, so calling it again
    /// without a change is harmless to a running countdown.
    /// </summary>
    private void Refresh()
    {
        if (_network == null) return;
        var state = _network.State;
        RefreshBanners(state);
        RefreshCover(state);
        _inspector!.SetActive(state.InspectorOpen);
        if (state.InspectorOpen) _inspectorText!.Text = Describe(state);
        // While a full-window layer is up the keys and the keyboard's focus belong to it.
        _coverLayer!.SetUp(state.Showing != null);
        _inspectorLayer!.SetUp(state.InspectorOpen);
    }

    private FullWindowLayer? _coverLayer;
    private FullWindowLayer? _inspectorLayer;

    /// <summary>A full-window layer of the test network (an advert, the inspector) on the stack: it covers the board from its cover to its uncover.</summary>
    internal sealed class FullWindowLayer : Tarvik.UI.UILayer
    {
        private Action? _escape;

        internal void Setup(Action escape) => _escape = escape;

        internal void SetUp(bool up)
        {
            if (up) ShowLayer();
            else HideLayer();
        }

        /// <summary>
        /// Returns true even when the action did nothing, as with an advert still counting down, so
        /// the key press counts as handled either way.
        /// </summary>
        protected override bool HandleEscape()
        {
            _escape?.Invoke();
            return true;
        }
    }

    private void RefreshBanners(TestAdNetworkState state)
    {
        // Ids must be unique among the shown banners, since ToDictionary throws on a duplicate.
        var shown = state.Banners.Where(b => b.Loaded && b.Visible).ToDictionary(b => b.Id);
        // ToList takes a copy of the ids first, because the loop removes entries from the
        // dictionary the query reads.
        foreach (var id in _strips.Keys.Where(id => !shown.ContainsKey(id)).ToList())
        {
            _strips[id].Strip.Destroy();
            _strips.Remove(id);
        }

        // Canvas units are pixels divided by this scale. Without a Canvas it is 1, and the floor
        // of 0.01 keeps the divisions below from dividing by zero.
        float scale = Math.Max(GetComponent<Canvas>()?.ScaleFactor ?? 1f, 0.01f);
        float density = AdsScreen.Density;
        foreach (var banner in shown.Values)
        {
            if (!_strips.TryGetValue(banner.Id, out var strip))
            {
                strip = BuildStrip(banner.Id);
                _strips[banner.Id] = strip;
            }
            var rt = strip.Strip.RectTransform;
            // At scale 2 a banner of 640 by 100 pixels becomes 320 by 50 canvas units.
            var size = new Vector2(banner.WidthPixels, banner.HeightPixels) / scale;
            if (banner.Position.AtTop)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.AnchoredPosition = Vector2.Zero;
            }
            else
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
                // The position is multiplied by the density to get pixels, then divided by the
                // scale. Y is negated because it counts down from the top edge while the canvas
                // counts up: X 10, Y 20 at density 3 and scale 2 gives (15, -30).
                rt.AnchoredPosition = new Vector2(banner.Position.X, -banner.Position.Y) * density / scale;
            }
            rt.SizeDelta = size;
            // The text follows the strip's height: 50 units give size 17. The clamp takes over
            // below about 24 units and above about 212.
            strip.Label.FontSize = Math.Clamp(size.Y * 0.34f, 8f, 72f);
            strip.Label.Text = "Test ad · " + banner.UnitId;
        }
    }

    private (SceneObject, Label) BuildStrip(int bannerId)
    {
        var strip = new SceneObject("Test Banner " + bannerId.ToString(CultureInfo.InvariantCulture), _bannerLayer);
        strip.AddComponent<Image>(i => i.Color = StripColor);
        var button = strip.AddComponent<Button>(b => b.PressedScale = 1f);
        // Captures the id and not the banner's state, because the strip is kept and reused while
        // later refreshes bring new states.
        button.Clicked += () => _network?.ClickBanner(bannerId);
        var label = AddLabel(Inset(new SceneObject("Label", strip), 16, 0, 16, 0), "", 24, StripText, FontStyle.Bold);
        return (strip, label);
    }

    private void RefreshCover(TestAdNetworkState state)
    {
        if (state.Showing is not { } showing)
        {
            _cover!.SetActive(false);
            // Stopping the routine matters for a rewarded advert that goes away early: its reward
            // is granted only at the end of the countdown.
            StopRoutine(_countdownRoutine);
            _countdownRoutine = null;
            _showingId = -1;
            return;
        }
        _cover!.SetActive(true);
        // A banner change also refreshes while an advert is up. Going on for the same id would
        // restart the countdown and grant the reward a second time.
        if (showing.Id == _showingId) return;
        _showingId = showing.Id;
        _title!.Text = showing.Kind switch
        {
            AdFormat.RewardedVideo => "Test rewarded video",
            AdFormat.RewardedInterstitial => "Test rewarded interstitial",
            AdFormat.AppOpen => "Test app-open advert",
            _ => "Test interstitial",
        };
        _unit!.Text = showing.UnitId;
        StopRoutine(_countdownRoutine);
        _countdownRoutine = StartRoutine(Countdown(showing));
    }

    private IEnumerator Countdown(TestFullScreenState showing)
    {
        // Hiding Close also disarms Escape, whose action checks that this button is active.
        _close!.SetActive(false);
        _note!.Text = "";
        // Shows 3, 2, 1 for a second each. The wait is unscaled, so a slowed or stopped game clock
        // does not hold it up.
        for (int left = CloseAfterSeconds; left > 0; left--)
        {
            _countdown!.Text = string.Create(CultureInfo.InvariantCulture, $"You can close this in {left} s");
            yield return Wait.SecondsUnscaled(1);
        }
        _countdown!.Text = "";
        // The reward is granted before Close appears, so an advert closed by the player has
        // already paid out.
        if (showing.Rewards && _network != null)
        {
            _network.GrantReward();
            _note.Text = string.Create(CultureInfo.InvariantCulture, $"Reward granted: {_network.Settings.RewardAmount}");
        }
        _close.SetActive(true);
    }

    private void BuildCover()
    {
        _cover = Stretched(new SceneObject("Test Advert", SceneObject));
        _cover.AddComponent<Image>(i => i.Color = CoverColor);
        AddLabel(Placed(new SceneObject("Badge", _cover), 0, 440, 900, 70), "TEST ADVERT", 40, SubtleText, FontStyle.Bold);
        _title = AddLabel(Placed(new SceneObject("Title", _cover), 0, 320, 960, 120), "", 80, CoverText, FontStyle.Bold);
        _unit = AddLabel(Placed(new SceneObject("Unit", _cover), 0, 210, 960, 70), "", 40, SubtleText);
        var body = AddLabel(Placed(new SceneObject("Body", _cover), 0, 40, 900, 220),
            "A placeholder from the local test ad network. No real advert is shown and nothing is sent anywhere.", 42, CoverText);
        body.Wrap = true;
        _countdown = AddLabel(Placed(new SceneObject("Countdown", _cover), 0, -170, 900, 80), "", 46, SubtleText);
        _note = AddLabel(Placed(new SceneObject("Reward", _cover), 0, -270, 900, 80), "", 48, RewardText, FontStyle.Bold);
        _close = AddButton(_cover, "Close", 0, -410, () => _network?.CloseFullScreen());
        // Escape closes it only once its Close button is there.
        _coverLayer = _cover.AddComponent<FullWindowLayer>(l => l.Setup(() => { if (_close!.ActiveSelf) _network?.CloseFullScreen(); }));
        // Stays hidden until a refresh finds an advert on show.
        _cover.SetActive(false);
    }

    private void BuildInspector()
    {
        _inspector = Stretched(new SceneObject("Ad Inspector", SceneObject));
        _inspector.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var window = Placed(new SceneObject("Window", _inspector), 0, 0, 980, 1000);
        window.AddComponent<Image>(i =>
        {
            i.Color = PanelColor;
            i.CornerRadius = 36;
        });
        AddLabel(Placed(new SceneObject("Title", window), 0, 420, 900, 100), "Ad inspector", 64, PanelText, FontStyle.Bold);
        _inspectorText = AddLabel(Placed(new SceneObject("State", window), 0, 20, 900, 660), "", 34, PanelText);
        _inspectorText.Wrap = true;
        _inspectorText.Alignment = TextAnchor.UpperLeft;
        var close = AddButton(window, "Close", 0, -400, () => _network?.CloseAdInspector());
        // AddButton gives a light button with dark text, which would hardly stand out on the light
        // panel, so the two colours are swapped here.
        close.GetComponent<Image>()!.Color = PanelText;
        close.GetComponentInChildren<Label>()!.Color = PanelColor;
        // Escape closes the inspector at once; unlike the advert it has no countdown to wait for.
        _inspectorLayer = _inspector.AddComponent<FullWindowLayer>(l => l.Setup(() => _network?.CloseAdInspector()));
        _inspector.SetActive(false);
    }

    /// <summary>The inspector's text: what the network was told and what it has on screen.</summary>
    internal static string Describe(TestAdNetworkState state)
    {
        // Keeps an answer that was never given ("not set") apart from a plain no.
        static string YesNo(bool? value) => value switch { true => "yes", false => "no", null => "not set" };
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"Local test ad network, started: {YesNo(state.Initialized)}\n");
        // The rate is a fraction shown as a percentage: 0.125 reads "12.5 %". The invariant
        // culture keeps the decimal point whatever the device's language.
        text.Append(inv, $"Fill rate {state.Settings.FillRate * 100:0.#} %, answers after {state.Settings.LatencySeconds:0.###} s\n");
        text.Append(inv, $"First network: user consent {YesNo(state.HasUserConsent)}, do not sell {YesNo(state.DoNotSell)}\n");
        text.Append("Second network: ");
        text.Append(state.Metadata.Count == 0 ? "no metadata" : string.Join(", ", state.Metadata.Select(m => $"{m.Key} {YesNo(m.Value)}")));
        text.Append('\n');
        text.Append("Test devices: ").Append(state.TestDeviceIds.Count == 0 ? "none" : string.Join(", ", state.TestDeviceIds)).Append('\n');
        text.Append("Banners: ");
        text.Append(state.Banners.Count == 0
            ? "none"
            : string.Join("; ", state.Banners.Select(b => $"{b.UnitId} ({(b.Loaded ? "loaded" : "not loaded")}, {(b.Visible ? "shown" : "hidden")})")));
        text.Append('\n');
        text.Append("On show: ").Append(state.Showing is { } s ? $"{s.Kind} {s.UnitId}" : "nothing");
        return text.ToString();
    }

    /// <summary>
    /// The corner radius of 70 is half the height of 140, which makes the ends fully round; change
    /// the two together.
    /// </summary>
    private static SceneObject AddButton(SceneObject parent, string caption, float x, float y, Action clicked)
    {
        var o = Placed(new SceneObject(caption + " Button", parent), x, y, 480, 140);
        o.AddComponent<Image>(i =>
        {
            i.Color = ButtonColor;
            i.CornerRadius = 70;
        });
        o.AddComponent<Button>().Clicked += clicked;
        AddLabel(Stretched(new SceneObject("Label", o)), caption, 52, ButtonText, FontStyle.Bold);
        return o;
    }

    private static Label AddLabel(SceneObject o, string text, float size, Color color, FontStyle style = FontStyle.Regular) =>
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Style = style;
            // A narrow window must not push the strip's or the cover's words past its edges.
            l.ShrinkToFit = true;
        });
}
