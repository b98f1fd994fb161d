using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// The distance meter beside the counters: "Shortest from here: N slides" for the board as it
/// stands, asked of the solver after every move on its worker thread. An answer for a board that
/// has moved on is dropped. A move that brought the board nearer shows it by the number easing down
/// and a short "1 nearer" under it, one that took it further by "1 further"; the words carry the
/// cue, the colour only repeats it. Off until switched on (key G or the info screen); the choice is
/// saved. Between moves, once the answer is shown and its cue has faded, it asks for no frames.
/// </summary>
public sealed class DistanceMeter : Component
{
    /// <summary>How long a search may take before the meter says it is searching.</summary>
    public const float SearchingAfter = Coach.ThinkingAfter;

    /// <summary>How long the number takes to ease to a new value.</summary>
    public const float EaseSeconds = 0.4f;

    /// <summary>How long the nearer or further cue stays (it fades over its last half).</summary>
    public const float CueSeconds = 1.6f;

    private static readonly Color NearerColor = Color.FromHex(0x2E7D5B);
    private static readonly Color FurtherColor = Color.FromHex(0xB5652A);

    private SceneObject[] _rows = [];
    private Label[] _values = [];
    private Label[] _cues = [];
    private Label[] _switchCaptions = [];
    private Action? _relayout;
    private IShortestPaths? _paths;
    private Dispatcher? _dispatcher;
    private GameSession? _session;

    private bool _on;
    private CancellationTokenSource? _search;
    private Board? _asked;
    private double _askedAt;
    private bool _searchingShown;

    private int _known = -1; // the last answer shown, for the board before this move
    private float _easeFrom;
    private double _easeAt = double.NegativeInfinity;
    private int _cue;
    private double _cueAt = double.NegativeInfinity;

    /// <summary>
    /// The parts, set in the scene: each layout's meter row (shown only while on) with its value line
    /// and its cue line, the captions of the switch on the info screen, and the layouts' refit.
    /// </summary>
    public void Setup(SceneObject[] rows, Label[] values, Label[] cues, Label[] switchCaptions, Action relayout)
    {
        _rows = rows;
        _values = values;
        _cues = cues;
        _switchCaptions = switchCaptions;
        _relayout = relayout;
    }

    /// <summary>Whether the meter is shown.</summary>
    public bool IsOn => _on;

    /// <summary>The distance of the board as it stands, once answered; -1 while unknown.</summary>
    public int Distance { get; private set; } = -1;

    /// <summary>The last move's change of the distance while its cue shows: below 0 nearer, above 0 further, 0 none.</summary>
    public int Cue => Time.UnscaledElapsed - _cueAt < CueSeconds ? _cue : 0;

    /// <summary>Whether a search has run past <see cref="SearchingAfter"/> and the meter says so.</summary>
    public bool IsSearching => _searchingShown;

    /// <summary>The text the first layout's meter shows.</summary>
    public string Text => _values.Length > 0 ? _values[0].Text : "";

    private GameSession Session => _session ??= GameSession.Of(Runtime);

    protected override void OnCreate()
    {
        _paths = Runtime.Services.TryGet<IShortestPaths>(out var paths) ? paths : null;
        _dispatcher = Runtime.Dispatcher;
    }

    protected override void OnStart()
    {
        Session.Moved += OnMoved;
        Session.LaidOut += OnLaidOut;
        SetOn(Settings.IsDistanceMeterOn, save: false);
    }

    protected override void OnDestroy()
    {
        Session.Moved -= OnMoved;
        Session.LaidOut -= OnLaidOut;
        _search?.Cancel();
    }

    /// <summary>The key G and the info screen's switch: shows or hides the meter and keeps the choice.</summary>
    public void Toggle() => SetOn(!_on, save: true);

    private void SetOn(bool on, bool save)
    {
        _on = on;
        if (save) Settings.IsDistanceMeterOn = on;
        foreach (var row in _rows) row.SetActive(on);
        var caption = Localization.Get(on ? "MeterOn" : "MeterOff");
        foreach (var label in _switchCaptions) label.Text = caption;
        _relayout?.Invoke();
        _known = -1;
        _cue = 0;
        if (on) Ask();
        else Stop();
    }

    private void OnMoved(MoveResult move)
    {
        if (_on) Ask();
    }

    // A new deal, a restored game or a laid-out board: nothing to compare the next answer with.
    private void OnLaidOut(BoardLayout layout)
    {
        if (!_on) return;
        _known = -1;
        Distance = -1;
        _asked = null; // even the same board again is asked afresh
        Ask();
    }

    private void Ask()
    {
        if (Session.Board is not { } board || board.Equals(_asked)) return;
        if (Distance >= 0) _known = Distance;
        _search?.Cancel();
        _asked = board;
        Distance = -1;
        if (_paths == null) return;
        _askedAt = Time.UnscaledElapsed;
        _searchingShown = false;
        var search = _search = new CancellationTokenSource();
        _ = Answer(_paths.SolveAsync(board, search.Token), search, board);
        RequestNextFrame();
    }

    /// <summary>
    /// While the shortest solution is replayed the board on screen is not the game's: the meter
    /// reads the replay's distance, the slides of the solution still to play, with no cue.
    /// </summary>
    public void Follow(int distance)
    {
        if (!_on) return;
        var text = Plurals.Format("MeterSlides", distance);
        foreach (var label in _values) label.Text = text;
        foreach (var label in _cues) label.Text = "";
    }

    private void Stop()
    {
        _search?.Cancel();
        _search = null;
        _asked = null;
        _searchingShown = false;
        Distance = -1;
    }

    private async Task Answer(Task<IReadOnlyList<int>> solving, CancellationTokenSource search, Board board)
    {
        IReadOnlyList<int> tiles;
        try
        {
            tiles = await solving.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A cancelled or failed search shows nothing new; the next move asks again.
            return;
        }

        _dispatcher?.Post(() =>
        {
            // Stale: the board moved on, or the meter was switched off, since this was asked.
            if (IsDestroyedOrGone || !ReferenceEquals(_search, search) || !board.Equals(Session.Board)) return;
            Show(tiles.Count);
        });
    }

    private bool IsDestroyedOrGone => SceneObject.IsDestroyed;

    private void Show(int distance)
    {
        _search = null;
        _searchingShown = false;
        Distance = distance;
        var now = Time.UnscaledElapsed;
        if (_known >= 0 && distance != _known)
        {
            _cue = distance - _known;
            _cueAt = now;
            _easeFrom = _known;
            _easeAt = now;
        }
        else
        {
            _cue = 0;
            _easeAt = double.NegativeInfinity;
        }
        Draw(now);
        RequestNextFrame();
    }

    protected override void OnUpdate()
    {
        if (!_on) return;
        var now = Time.UnscaledElapsed;
        if (_search != null && !_searchingShown)
        {
            if (now - _askedAt >= SearchingAfter)
            {
                // Said once, quietly; nothing moves while it waits, so no more frames are asked for.
                _searchingShown = true;
                foreach (var label in _values) label.Text = Localization.Get("MeterSearching");
                foreach (var label in _cues) label.Text = "";
            }
            else
            {
                RequestNextFrame();
            }
            return;
        }
        if (Distance < 0) return;
        if (now - _easeAt < EaseSeconds)
        {
            Draw(now);
            RequestNextFrame();
        }
        else if (now - _cueAt < CueSeconds)
        {
            // The cue's slow fade needs no full frame rate.
            Draw(now);
            RequestSlowFrame();
        }
        else if (_cues.Length > 0 && _cues[0].Text.Length > 0)
        {
            Draw(now);
        }
    }

    private void Draw(double now)
    {
        var eased = now - _easeAt < EaseSeconds
            ? (int)MathF.Round(_easeFrom + (Distance - _easeFrom) * Ease((float)((now - _easeAt) / EaseSeconds)))
            : Distance;
        var text = Plurals.Format("MeterSlides", eased);
        foreach (var label in _values) label.Text = text;

        var age = now - _cueAt;
        var cueText = _cue == 0 || age >= CueSeconds ? ""
            : Plurals.Format(_cue < 0 ? "MeterNearer" : "MeterFurther", Math.Abs(_cue));
        var alpha = (float)Math.Clamp(2 * (1 - age / CueSeconds), 0, 1);
        var color = (_cue < 0 ? NearerColor : FurtherColor) with { A = alpha };
        foreach (var label in _cues)
        {
            label.Text = cueText;
            label.Color = color;
        }
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);
}
