using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.UI;

namespace Tarvik.Quindle;

/// <summary>
/// The game screen: holds the field, shows the game session's moves and playing time beside the
/// best results and advances its clock every frame, has the saved game restored, starts new games,
/// opens the win screen on a win and moves the field between its portrait and landscape layouts.
/// </summary>
public class UIHudScreen : UIScreenSeparate
{
    private Field? _field;
    private SceneObject? _cheatButton;
    private SceneObject? _testSuitButton;
    private UIToggleButton[] _soundsButtons = [];
    private SceneObject[] _parents = [];
    private UIGameButton[] _gamesButtons = [];
    private UIStatisticsCounter? _uiStatisticsCounter;
    private bool _isCanReshuffle;
    private bool _showTestButtons;

    /// <summary>The screen's parts, set in the scene.</summary>
    public void SetupHud(Field field, SceneObject cheatButton, SceneObject testSuitButton, UIToggleButton[] soundsButtons,
        SceneObject[] parents, UIGameButton[] gamesButtons, bool showTestButtons)
    {
        if (parents.Length != 2) throw new ArgumentException("The field needs a portrait and a landscape parent.", nameof(parents));
        _field = field;
        _cheatButton = cheatButton;
        _testSuitButton = testSuitButton;
        _soundsButtons = soundsButtons;
        _parents = parents;
        _gamesButtons = gamesButtons;
        _showTestButtons = showTestButtons;
    }

    /// <summary>The running game this screen shows and hands its buttons' requests to.</summary>
    public GameSession Session => GameSession.Of(Runtime);

    /// <summary>Tiles slid in the running game, each tile of a run counted; -1 when not known.</summary>
    public int PlayerSlides => Session.Slides;

    /// <summary>Moves of the running game.</summary>
    public int PlayerMoves => Session.Moves;

    /// <summary>Playing time of the running game, in seconds.</summary>
    public float PlayerTime => Session.Time;

    /// <summary>Whether the clock runs.</summary>
    public bool IsGameOn => Session.IsClockRunning;

    /// <summary>The game screen is the board itself: opening it covers nothing.</summary>
    public override bool CoversBoard => false;

    /// <summary>The arrows play the board here; Tab alone walks the buttons.</summary>
    protected override bool ArrowsMoveFocus => false;

    /// <summary>
    /// The board's keys: each press of a direction (and each auto-repeat of a held one) slides the
    /// tile on that side of the empty cell into it, through the same path as a tap; Up moves the
    /// tile below the empty cell up. A finger on a tile owns the board until it lets go. The other
    /// keys bound to the screen (N, M, H) follow.
    /// </summary>
    protected override bool HandleOwnKey(KeyPress press)
    {
        if (DirectionOf(press.Key) is { } direction)
        {
            if (!Input.IsPointerDown) _field?.SlideToward(direction);
            return true;
        }

        return base.HandleOwnKey(press);
    }

    /// <summary>The way a direction key moves a tile.</summary>
    public static MoveDir? DirectionOf(Tarvik.Engine.Hosting.Key key) => key switch
    {
        Tarvik.Engine.Hosting.Key.Up => MoveDir.Up,
        Tarvik.Engine.Hosting.Key.Down => MoveDir.Down,
        Tarvik.Engine.Hosting.Key.Left => MoveDir.Left,
        Tarvik.Engine.Hosting.Key.Right => MoveDir.Right,
        _ => null,
    };

    /// <summary>Whether the reshuffle button is ready.</summary>
    public bool CanReshuffle => _isCanReshuffle;

    private Field Field => _field ?? throw new InvalidOperationException("The game screen has no field.");

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var button in _soundsButtons) button.IsOn = Settings.IsSoundOn;
        foreach (var button in _gamesButtons) button.UpdateIconAndText();
        _cheatButton?.SetActive(false);
        _testSuitButton?.SetActive(false);

        var ads = AppController.AdsController;
        ads.PreloadInterstitialAd();
        ads.OnAppOpenAdDidPresent += HandleAppOpenAdDidPresent;
        ads.OnAppOpenAdDidDismiss += HandleAppOpenAdDidDismiss;
    }

    protected override void OnStart()
    {
        base.OnStart();
        // A development run keeps the test buttons the screen hid when it was made.
        if (!_showTestButtons) return;
        _cheatButton?.SetActive(true);
        _testSuitButton?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        StopWatchingForWin();
        base.OnDestroy();
        // The bus and the controllers outlive the scene: nothing may call into a destroyed screen.
        EventController.Unsubscribe(GameEvent.NewGame, NewGame);
        EventController.Unsubscribe(GameEvent.Move, IncreaseMoves);
        EventController.Unsubscribe(GameEvent.Win, Win);
        Session.LaidOut -= ShowLayout;
        if (AppController.Instantiated)
        {
            var ads = AppController.AdsController;
            ads.OnAppOpenAdDidPresent -= HandleAppOpenAdDidPresent;
            ads.OnAppOpenAdDidDismiss -= HandleAppOpenAdDidDismiss;
        }
    }

    public override void Open(Action? done)
    {
        base.Open(done);
        var manager = UIManager.Instance;
        manager.OpenScreen(manager.GetScreen<UILoadingScreen>());
        _uiStatisticsCounter = GetComponent<UIStatisticsCounter>();
        StartRoutine(HUDStartRoutine());
    }

    private IEnumerator HUDStartRoutine()
    {
        while (!AppController.AdsController.HasCompletedColdStart) yield return null;

        EventController.Subscribe(GameEvent.NewGame, NewGame);
        EventController.Subscribe(GameEvent.Move, IncreaseMoves);
        EventController.Subscribe(GameEvent.Win, Win);
        Session.LaidOut += ShowLayout;

        yield return Wait.Seconds(Constants.Helpers.TimeBeforeFieldStateSetup);
        // The saved game comes back, or a new one is asked for.
        Session.Resume();
        _isCanReshuffle = true;

        yield return Wait.EndOfFrame;
        UIManager.Instance.CloseActiveScreen(true);
    }

    protected override void OnUpdate()
    {
        if (!Session.Tick(Time.DeltaTime)) return;
        ShowCounters();
        RequestSlowFrame();
    }

    // The window going away saves a game whose clock runs, and stops the clock until it is back.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Session.Hide();
        else Session.Show();
    }

    /// <summary>A new game is on its way: the session has put the counters to 0, and they show it.</summary>
    public void NewGame(GameEventArgs args) => ShowCounters();

    /// <summary>The session has counted the move and saved the game; the counters show it (the winning move too, whose clock stands).</summary>
    public void IncreaseMoves(GameEventArgs args) => ShowCounters();

    /// <summary>
    /// Hands the session's result, which carries the records from before the win, to the win
    /// screen, and opens it at once when nothing is over the game screen, else as soon as what is
    /// up has gone.
    /// </summary>
    public void Win(GameEventArgs args)
    {
        if (args is not WinResult result) return;
        var manager = UIManager.Instance;
        var winScreen = manager.GetScreen<UIWinScreen>();
        if (winScreen == null) return;
        winScreen.Show(result);
        _pendingWin = winScreen;
        OpenPendingWin();
    }

    private UIWinScreen? _pendingWin;
    private bool _watchingForWin;

    // The win's card comes on top of the game screen only: over a question, a screen or a view the
    // player opened meanwhile it would be drawn beneath them, or take their keys.
    private void OpenPendingWin()
    {
        if (_pendingWin == null || !UIManager.Instantiated) return;
        var manager = UIManager.Instance;
        if (manager.Layers.AnythingAbove(this))
        {
            if (_watchingForWin) return;
            _watchingForWin = true;
            manager.Layers.Closed += HandleLayerGone;
            manager.OnScreenClosed += HandleLayerGone;
            return;
        }

        StopWatchingForWin();
        var win = _pendingWin;
        _pendingWin = null;
        manager.OpenScreen(win);
    }

    private void HandleLayerGone(UILayer layer) => OpenPendingWin();

    private void StopWatchingForWin()
    {
        if (!_watchingForWin || !UIManager.Instantiated) return;
        _watchingForWin = false;
        UIManager.Instance.Layers.Closed -= HandleLayerGone;
        UIManager.Instance.OnScreenClosed -= HandleLayerGone;
    }

    // A board laid out (a saved game back, a deal) shows its counters.
    private void ShowLayout(BoardLayout layout) => ShowCounters();

    public void HandleSoundsClicked()
    {
        Settings.IsSoundOn = !Settings.IsSoundOn;
        AudioManager.Instance.HandleSfxChanged();
        var on = Settings.IsSoundOn;
        foreach (var button in _soundsButtons) button.IsOn = on;
    }

    public void HandleReshuffleClicked()
    {
        if (_isCanReshuffle)
        {
            Session.NewGame(false);
            StartRoutine(ReshuffleDelayRoutine(Constants.Animations.AnimDuration * Constants.Animations.ReshuffleDurMultiplier));
        }

        _isCanReshuffle = false;
    }

    public void HandleMoreGamesClicked() => AppController.SocialManager.MoreGames();

    public void HandleGameCenterClicked() => OpenOverBoard(UIManager.Instance.GetScreen<UIGameCenterScreen>());

    public void HandleInfoClicked() => OpenOverBoard(UIManager.Instance.GetScreen<UIInfoScreen>());

    /// <summary>The back key's action on the game screen: asks whether to quit.</summary>
    public void HandleQuit()
    {
        var manager = UIManager.Instance;
        var alert = manager.GetScreen<UIAlertScreen>();
        if (alert == null || manager.IsScreenOpen(alert)) return;
        var wasRunning = Session.IsClockRunning;
        alert.Ask(Localization.Get("Quit"), () => QuitKeepingGame(wasRunning));
        OpenOverBoard(alert);
    }

    // The manager stops the clock while the screen covers the board; once it really opened, the
    // time spent there is not counted after it closes either, until the next move.
    private void OpenOverBoard(UIScreen? screen)
    {
        var manager = UIManager.Instance;
        manager.OpenScreen(screen);
        if (manager.IsScreenOpen(screen)) Session.HoldClock(ClockStop.AwaitingMove);
    }

    // A game whose clock ran until the question is saved on the way out with the time it had, as a pause saves it.
    private void QuitKeepingGame(bool clockWasRunning)
    {
        if (clockWasRunning) Session.Save();
        Runtime.RequestQuit();
    }

    public void HandleCheatClicked() => Field.Cheat();

    public void HandleTestSuitButtonClicked() => AppController.AdsController.ShowAdInspector();

    /// <summary>Redraws the best results, after the statistics were reset.</summary>
    public void RefreshBestStats() => _uiStatisticsCounter?.SetBestResults();

    public void LogReshuffle() => AppController.AnalyticsController.LogEvent(Constants.Analytics.ReshuffleEvent);

    private void ShowCounters() => _uiStatisticsCounter?.SetStatisticsToField(Session.Moves, Session.Time);

    private IEnumerator ReshuffleDelayRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        _isCanReshuffle = true;
        yield return Wait.Seconds(Constants.Animations.ReshuffleDelay);
        LogReshuffle();
    }

    public void HandleAppOpenAdDidPresent() => Session.HoldClock(ClockStop.Advert);

    public void HandleAppOpenAdDidDismiss() => Session.ReleaseClock(ClockStop.Advert);

    public override void HandleOrientationChanged()
    {
        base.HandleOrientationChanged();
        StartRoutine(CreateBannerRoutine());

        var portrait = UIManager.Instance.CurrentOrientation == Orientation.Portrait;
        // The test buttons sit in the screen's own safe area, above both layouts: it keeps clear of
        // the banner and the margins as the shown layout's does.
        var shown = portrait ? _portrait?.SafeArea : _landscape?.SafeArea;
        if (_safeArea != null && shown != null)
        {
            _safeArea.OffsetMin = shown.OffsetMin;
            _safeArea.OffsetMax = shown.OffsetMax;
        }

        var field = Field.SceneObject;
        // Position, rotation and scale are all set anew below, so nothing of the old place is kept.
        field.SetParent(_parents[portrait ? 0 : 1], keepWorldPosition: false);
        var rt = field.RectTransform;
        rt.AnchoredPosition = Constants.Field.FieldPos;
        rt.LocalEulerAngles = portrait ? Constants.Field.FieldRotationPortrait : Constants.Field.FieldRotationLandscape;
        rt.LocalScale = Vector3.One;
    }

    private static IEnumerator CreateBannerRoutine()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        AppController.AdsController.CreateBanner(false);
    }
}
