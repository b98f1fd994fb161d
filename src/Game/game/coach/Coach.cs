using Tarvik.Engine;
using Tarvik.Engine.Storage;

namespace Tarvik.Quindle;

/// <summary>
/// The shortest solution at the player's side: on request it lights the tile to move next on a
/// shortest path from the board as it stands, and for every deal it works out in the background
/// how few slides that deal needed, for the win screen. Searches run off the main thread; their
/// answers come back through the dispatcher and are dropped when the board has moved on.
/// </summary>
public sealed class Coach : Component
{
    /// <summary>How long an answer may take before the hint button shows that it is thinking.</summary>
    public const float ThinkingAfter = 0.15f;

    /// <summary>One beat of the lit tile's pulse, in seconds.</summary>
    public const float PulsePeriod = 1.1f;

    private static readonly Color LitColor = Color.FromHex(0xFFD58A);

    private Field? _field;
    private Image? _glow;
    private Icon[] _hintIcons = [];
    private Label[] _hintCaptions = [];
    private string _hintText = "";
    private IShortestPaths? _paths;
    private Dispatcher? _dispatcher;

    private GameSession? _session;
    private int _deal;
    private CancellationTokenSource? _dealSearch;

    private CancellationTokenSource? _hintSearch;
    private double _askedAt;
    private bool _thinking;
    private Tile? _lit;
    private Color _litRestColor;

    /// <summary>The parts, set in the scene: the field, the halo under a lit tile, the hint buttons' icons and captions.</summary>
    public void Setup(Field field, Image glow, Icon[] hintIcons, Label[] hintCaptions)
    {
        _field = field;
        _glow = glow;
        _hintIcons = hintIcons;
        _hintCaptions = hintCaptions;
    }

    /// <summary>The fewest slides the running deal needed; -1 while unknown.</summary>
    public int DealShortest => Session.Shortest;

    /// <summary>A proven shortest solution of the running deal from its board as dealt (the tiles to slide); null while unknown.</summary>
    public IReadOnlyList<int>? DealSolution { get; private set; }

    private GameSession Session => _session ??= GameSession.Of(Runtime);

    /// <summary>The tile lit as the next move, if any.</summary>
    public int? LitTile => _lit?.Number;

    /// <summary>Whether a hint has been asked for and not answered for a while.</summary>
    public bool IsThinking => _thinking && Time.UnscaledElapsed - _askedAt >= ThinkingAfter;

    protected override void OnCreate()
    {
        _paths = Runtime.Services.TryGet<IShortestPaths>(out var paths) ? paths : null;
        _dispatcher = Runtime.Dispatcher;
        _hintText = _hintCaptions.Length > 0 ? _hintCaptions[0].Text : "";
        if (_glow != null) _glow.SceneObject.SetActive(false);
        if (_paths is OptimalShortestPaths optimal) optimal.Warm();
    }
    protected override void OnStart()
    {
        Session.Moved += OnMoved;
        Session.LaidOut += OnLaidOut;
    }

    protected override void OnDestroy()
    {
        Session.Moved -= OnMoved;
        Session.LaidOut -= OnLaidOut;
        _dealSearch?.Cancel();
        _hintSearch?.Cancel();
    }

    /// <summary>
    /// A board was laid out: the hint and any answer on its way are for the old one. A deal is
    /// searched for its length; a saved game brings its length back, or, not yet begun, is
    /// searched as dealt (an unknown length of a game begun stays unknown).
    /// </summary>
    private void OnLaidOut(BoardLayout layout)
    {
        ClearHint();
        // Any board laid out ends the search of the one before: a placed board (the test button's)
        // is not the deal, so the deal's length, still on its way, no longer speaks for it.
        _deal++;
        _dealSearch?.Cancel();
        DealSolution = null;
        if (layout.Kind == LayoutKind.Placed) return;
        // A saved game with its board as dealt is searched again, for its length and for the
        // replay after the win; without it, one not yet begun is searched as dealt.
        if (layout.Kind == LayoutKind.Dealt) SearchDeal(layout.Board);
        else if (Session.StartBoard is { } start) SearchDeal(start);
        else if (Session.Shortest < 0 && Session.Moves == 0) SearchDeal(layout.Board);
    }

    /// <summary>The hint button and the H key: lights the next tile, or puts the light out again.</summary>
    public void HandleHintClicked()
    {
        if (_lit != null || _thinking)
        {
            ClearHint();
            return;
        }

        if (_paths == null || _field == null) return;
        var board = _field.Board;
        if (board.IsSolved) return;

        _askedAt = Time.UnscaledElapsed;
        _thinking = true;
        var search = _hintSearch = new CancellationTokenSource();
        _ = Answer(_paths.SolveAsync(board, search.Token), search, tiles =>
        {
            if (!ReferenceEquals(_hintSearch, search) || !board.Equals(_field.Board)) return;
            _thinking = false;
            ShowThinking(false);
            if (tiles.Count > 0) Light(_field.Tiles[tiles[0]]);
        });
        RequestNextFrame();
    }

    protected override void OnUpdate()
    {
        if (_thinking)
        {
            if (IsThinking) ShowThinking(true);
            RequestNextFrame();
        }

        if (_lit == null || _glow == null) return;
        // The halo follows the tile (it may still be sliding) and both pulse gently.
        var phase = (float)(0.5 + 0.5 * Math.Sin(Time.UnscaledElapsed * 2 * Math.PI / PulsePeriod));
        _glow.RectTransform.AnchoredPosition = _lit.RectTransform.AnchoredPosition;
        _glow.Color = _glow.Color with { A = 0.45f + 0.5f * phase };
        if (_lit.GetComponent<Image>() is { } face) face.Color = Mix(_litRestColor, LitColor, 0.35f + 0.65f * phase);
        RequestNextFrame();
    }

    private void OnMoved(MoveResult move) => ClearHint();

    private void SearchDeal(Board board)
    {
        var deal = _deal;
        if (_paths == null) return;
        var search = _dealSearch = new CancellationTokenSource();
        _ = Answer(_paths.SolveAsync(board, search.Token), search, tiles =>
        {
            if (deal != _deal) return;
            DealSolution = tiles;
            // A length that came back with a restored game is the same proven length: kept as it is.
            if (Session.Shortest < 0) Session.KnowShortest(tiles.Count);
        });
    }

    /// <summary>Waits for a search off the main thread and hands its answer to the main thread, unless this coach is gone.</summary>
    private async Task Answer(Task<IReadOnlyList<int>> search, CancellationTokenSource asked, Action<IReadOnlyList<int>> onMainThread)
    {
        IReadOnlyList<int> tiles;
        try
        {
            tiles = await search.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A cancelled or failed search changes nothing; the player simply gets no answer. Only
            // the hint's own search stops the thinking: a deal's, failing late, must not put out a hint.
            Post(() =>
            {
                if (_thinking && ReferenceEquals(_hintSearch, asked) && !asked.IsCancellationRequested) ClearHint();
            });
            return;
        }

        Post(() => onMainThread(tiles));
    }

    private void Post(Action action) => _dispatcher?.Post(() =>
    {
        if (_field is { SceneObject.IsDestroyed: false }) action();
    });

    private void Light(Tile tile)
    {
        _lit = tile;
        _litRestColor = tile.GetComponent<Image>()?.Color ?? Color.White;
        if (_glow == null) return;
        _glow.SceneObject.SetActive(true);
        _glow.RectTransform.AnchoredPosition = tile.RectTransform.AnchoredPosition;
    }

    private void ClearHint()
    {
        _hintSearch?.Cancel();
        _hintSearch = null;
        _thinking = false;
        ShowThinking(false);
        if (_lit?.GetComponent<Image>() is { } face) face.Color = _litRestColor;
        _lit = null;
        _glow?.SceneObject.SetActive(false);
    }

    private void ShowThinking(bool thinking)
    {
        var text = thinking ? Localization.Get("Thinking") : _hintText;
        foreach (var caption in _hintCaptions) caption.Text = text;
        var phase = (float)(0.5 + 0.5 * Math.Sin(Time.UnscaledElapsed * 2 * Math.PI / 0.6));
        foreach (var icon in _hintIcons) icon.Color = icon.Color with { A = thinking ? 0.4f + 0.6f * phase : 1f };
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
