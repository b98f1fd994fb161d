using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Engine.Hosting;
using Tarvik.Engine.Tweens;
using Tarvik.UI;

namespace Tarvik.Quindle;

/// <summary>
/// "Watch the shortest" on the win card: the card steps aside and the deal's proven shortest
/// solution plays on the board from the deal as it was dealt, about four slides a second (faster
/// while a key is held), with a counter "12 / 48". Escape, a click, the stop button or the end of
/// the solution lead on to the next deal, as Done does. Only the tiles move: the game itself
/// stays won and the stored game is already the next one, so nothing here is saved.
/// </summary>
public sealed class ShortestReplay : Component
{
    /// <summary>Time between slides at the normal pace: four a second.</summary>
    public const float Interval = 0.25f;

    /// <summary>Time between slides while a key is held.</summary>
    public const float FastInterval = 0.06f;

    /// <summary>How long the solved board stands before the next deal comes.</summary>
    public const float EndPause = 0.9f;

    private const float LayOutSeconds = 0.5f;

    private static readonly Key[] FastKeys = [Key.Space, Key.Enter, Key.Up, Key.Down, Key.Left, Key.Right, Key.G, Key.N, Key.M, Key.H];

    private UIWinScreen? _screen;
    private SceneObject? _window;
    private SceneObject? _bar;
    private Label? _counter;
    private SceneObject? _watchButton;
    private UIFade? _fade;
    private Field? _field;
    private Coach? _coach;

    private readonly List<Tween> _tweens = [];
    private int[] _cells = [];
    private IReadOnlyList<int> _solution = [];
    private CancellationTokenSource? _search;
    private float _wait;
    private bool _ended;

    /// <summary>The win screen's parts, set in the scene: the card, the replay's bar and counter, the card's button, the overlay.</summary>
    public void Setup(UIWinScreen screen, SceneObject window, SceneObject bar, Label counter, SceneObject watchButton, UIFade? fade)
    {
        _screen = screen;
        _window = window;
        _bar = bar;
        _counter = counter;
        _watchButton = watchButton;
        _fade = fade;
    }

    /// <summary>
    /// The board and the coach whose deal is replayed, and the game screen's titles (one a layout):
    /// the bar stands over the title shown, which is never on the board in any window shape.
    /// </summary>
    public void Attach(Field field, Coach coach, RectTransform[] titles, DistanceMeter? meter = null)
    {
        _field = field;
        _coach = coach;
        _titles = titles;
        _meter = meter;
    }

    private DistanceMeter? _meter;

    private RectTransform[] _titles = [];

    /// <summary>Whether the replay is on (searching, laying out, playing or at its end).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Slides played so far.</summary>
    public int Played { get; private set; }

    /// <summary>The solution being played; empty until it is known.</summary>
    public IReadOnlyList<int> Solution => _solution;

    /// <summary>The counter's text, "12 / 48".</summary>
    public string CounterText => _counter?.Text ?? "";

    private GameSession Session => GameSession.Of(Runtime);

    /// <summary>The card is about to show: its button is there only when the deal's board as dealt is known.</summary>
    public void Prepare()
    {
        Stop();
        _window?.SetActive(true);
        _watchButton?.SetActive(Session.StartBoard != null);
    }

    /// <summary>Bound to the card's button, and to the bar's: starts the replay, or stops it and leads on to the next deal.</summary>
    public void HandleWatchClicked()
    {
        if (IsPlaying)
        {
            Finish();
            return;
        }

        if (Session.StartBoard is not { } start || _field == null) return;
        IsPlaying = true;
        _ended = false;
        Played = 0;
        _cells = start.ToArray();
        _window?.SetActive(false);
        _bar?.SetActive(true);
        PlaceBar();
        // The overlay clears but keeps catching taps, and a tap on it closes the screen as Done does.
        _fade?.Activate(true, 0f);

        if (_coach?.DealSolution is { } known) Begin(known);
        else SearchThenBegin(start);
        RequestNextFrame();
    }

    private void SearchThenBegin(Board start)
    {
        if (_counter != null) _counter.Text = Localization.Get("Thinking");
        if (!Runtime.Services.TryGet<IShortestPaths>(out var paths)) return;
        var search = _search = new CancellationTokenSource();
        var dispatcher = Runtime.Dispatcher;
        _ = Task.Run(async () =>
        {
            try
            {
                var tiles = await paths.SolveAsync(start, search.Token).ConfigureAwait(false);
                dispatcher.Post(() =>
                {
                    if (ReferenceEquals(_search, search) && IsPlaying && !SceneObject.IsDestroyed) Begin(tiles);
                });
            }
            catch (Exception)
            {
                // No solution, no replay: the bar's button and Escape still lead on.
            }
        });
    }

    private void Begin(IReadOnlyList<int> solution)
    {
        _search = null;
        _solution = solution;
        _ended = solution.Count == 0;
        ShowCounter();
        if (_field == null) return;
        for (var cell = 0; cell < _cells.Length; cell++)
            Slide(_field.Tiles[_cells[cell]], cell, LayOutSeconds);
        _wait = LayOutSeconds + 0.2f;
        RequestNextFrame();
    }

    // Over the title of the layout shown, at the title's width: cheap, so redone every frame, and a
    // window resized mid-replay keeps it there.
    private void PlaceBar()
    {
        if (_bar == null || _titles.FirstOrDefault(t => t.SceneObject.ActiveInHierarchy) is not { } title) return;
        var bar = _bar.RectTransform;
        float ScreenWidth(RectTransform rt) => Vector2.TransformNormal(new Vector2(rt.Size.X, 0), rt.LocalToScreen).Length();
        var barWidth = ScreenWidth(bar);
        if (barWidth > 0)
        {
            var scale = bar.LocalScale.X * Math.Min(ScreenWidth(title) * 0.9f / barWidth, 1.6f);
            if (float.IsFinite(scale) && scale > 0) bar.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        }
        bar.WorldPosition = title.ScreenCenter;
    }

    protected override void OnUpdate()
    {
        if (IsPlaying) PlaceBar();
        if (!IsPlaying || _solution.Count == 0 && !_ended) return;
        RequestNextFrame();
        var fast = FastKeys.Any(Runtime.Keyboard.IsHeld);
        // A held key shortens the wait between slides, never the board's coming back nor the pause on the solved board.
        if (fast && Played > 0 && !_ended) _wait = Math.Min(_wait, FastInterval);
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0) return;

        if (_ended)
        {
            Finish();
            return;
        }

        var tile = _solution[Played];
        int at = Array.IndexOf(_cells, tile), empty = Array.IndexOf(_cells, 0);
        _cells[empty] = tile;
        _cells[at] = 0;
        Played++;
        var interval = fast ? FastInterval : Interval;
        // A glide the eye can follow, done before the next one starts.
        if (_field != null) Slide(_field.Tiles[tile], empty, interval * 0.6f);
        ShowCounter();
        _wait = interval;
        if (Played == _solution.Count)
        {
            _ended = true;
            _wait = EndPause;
        }
    }

    private void ShowCounter()
    {
        if (_counter != null)
            _counter.Text = string.Create(CultureInfo.InvariantCulture, $"{Played} / {_solution.Count}");
        _meter?.Follow(_solution.Count - Played);
    }

    private void Slide(Tile tile, int cell, float seconds)
    {
        var target = new Vector2(Field.GetTileScreenXPos(cell % Constants.Field.FieldWidth), Field.GetTileScreenYPos(cell / Constants.Field.FieldWidth));
        var rt = tile.RectTransform;
        _tweens.Add(rt.TweenAnchorPos(target, seconds).SetEase(Ease.OutQuad).SetUnscaled().OnComplete(() => rt.AnchoredPosition = target));
    }

    // The end, the stop button or a click: the screen closes as Done closes it, and the next deal comes.
    private void Finish()
    {
        Stop();
        if (_screen != null && UIManager.Instance.ActiveScreen == _screen) _screen.HandleDoneClicked();
    }

    /// <summary>Ends the replay where it stands (the screen is closing, or the card shows again).</summary>
    public void Stop()
    {
        _search?.Cancel();
        _search = null;
        foreach (var tween in _tweens)
            if (tween.IsActive) tween.Kill();
        _tweens.Clear();
        _bar?.SetActive(false);
        IsPlaying = false;
        _ended = false;
    }
}
