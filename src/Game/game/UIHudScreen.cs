using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.MobileExtensions;
using Tarvik.UI;

namespace Tarvik.Quindle;

/// <summary>
/// The game screen: holds the field, counts the moves and the playing time beside the best
/// results, saves and restores the running game, starts new games, opens the win screen on a win
/// and moves the field between its portrait and landscape layouts.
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
    private Coach? _coach;
    private int _playerSlides;
    private int _playerMoves;
    private float _playerTime;
    private bool _isCanReshuffle;
    private bool _isGameIsOn;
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

    /// <summary>The coach that knows each deal's shortest length, set in the scene.</summary>
    public void SetupCoach(Coach coach) => _coach = coach;

    /// <summary>Tiles slid in the running game, each tile of a run counted; -1 when not known.</summary>
    public int PlayerSlides => _playerSlides;

    /// <summary>Moves of the running game.</summary>
    public int PlayerMoves => _playerMoves;

    /// <summary>Playing time of the running game, in seconds.</summary>
    public float PlayerTime => _playerTime;

    /// <summary>Whether the clock runs.</summary>
    public bool IsGameOn => _isGameIsOn;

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
        base.OnDestroy();
        // The bus and the controllers outlive the scene: nothing may call into a destroyed screen.
        EventController.Unsubscribe(GameEvent.NewGame, NewGame);
        EventController.Unsubscribe(GameEvent.Move, IncreaseMoves);
        EventController.Unsubscribe(GameEvent.Win, Win);
        EventController.Unsubscribe(GameEvent.MoreGameClosed, OnStoreClosed);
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
        EventController.Subscribe(GameEvent.MoreGameClosed, OnStoreClosed);

        yield return Wait.Seconds(Constants.Helpers.TimeBeforeFieldStateSetup);
        LoadGameState();
        _isCanReshuffle = true;

        yield return Wait.EndOfFrame;
        UIManager.Instance.CloseActiveScreen(true);
    }

    protected override void OnUpdate()
    {
        if (!_isGameIsOn) return;
        // The clock stops short of what a saved game may hold, so a long session is never judged damaged.
        _playerTime = Math.Min(_playerTime + Time.DeltaTime, SaveRecords.MaxSeconds);
        _uiStatisticsCounter?.SetStatisticsToField(_playerMoves, _playerTime);
        RequestNextFrame();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _field != null && !_field.HasWon() && _isGameIsOn) SaveGameState();
    }

    public void NewGame(object[] parameters)
    {
        _playerSlides = 0;
        _playerMoves = 0;
        _playerTime = 0;
        SetupStatisticsToField();
    }

    public void IncreaseMoves(object[] parameters)
    {
        _isGameIsOn = true;
        // A counter at its limit stays there: the saved game could not hold more.
        if (_playerMoves < int.MaxValue) _playerMoves++;
        if (_playerSlides >= 0 && _field != null) _playerSlides = (int)Math.Min((long)_playerSlides + _field.LastRunLength, int.MaxValue);
        _uiStatisticsCounter?.SetStatisticsToField(_playerMoves, _playerTime);
        SaveGameState();
        RequestNextFrame();
    }

    public void Win(object[] parameters)
    {
        _isGameIsOn = false;
        var manager = UIManager.Instance;
        var winScreen = manager.GetScreen<UIWinScreen>();
        if (winScreen != null)
        {
            winScreen.Moves = _playerMoves;
            winScreen.Time = _playerTime;
            winScreen.Slides = _playerSlides;
            winScreen.Shortest = _coach?.DealShortest ?? -1;
            manager.OpenScreen(winScreen);
        }

        AppController.StatisticsManager.SaveBestResults(_playerMoves, _playerTime);
    }

    public void OnStoreClosed(object[] parameters) => _isGameIsOn = true;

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
            EventController.Send(GameEvent.NewGame, [false]);
            StartRoutine(ReshuffleDelayRoutine(Constants.Animations.AnimDuration * Constants.Animations.ReshuffleDurMultiplier));
        }

        _isCanReshuffle = false;
    }

    public void HandleMoreGamesClicked() => AppController.SocialManager.MoreGames();

    public void HandleGameCenterClicked()
    {
        _isGameIsOn = false;
        var manager = UIManager.Instance;
        manager.OpenScreen(manager.GetScreen<UIGameCenterScreen>());
    }

    public void HandleInfoClicked()
    {
        _isGameIsOn = false;
        var manager = UIManager.Instance;
        manager.OpenScreen(manager.GetScreen<UIInfoScreen>());
    }

    /// <summary>The back key's action on the game screen: asks whether to quit.</summary>
    public void HandleQuit()
    {
        _isGameIsOn = false;
        var manager = UIManager.Instance;
        var alert = manager.GetScreen<UIAlertScreen>();
        if (alert == null) return;
        alert.Message = Localization.Get("Quit");
        alert.Accept = () => Runtime.Current.RequestQuit();
        manager.OpenScreen(alert);
    }

    public void HandleCheatClicked() => Field.Cheat();

    public void HandleTestSuitButtonClicked() => AppController.AdsController.ShowAdInspector();

    /// <summary>Redraws the best results, after the statistics were reset.</summary>
    public void RefreshBestStats() => _uiStatisticsCounter?.SetBestResults();

    public void LogReshuffle() => AppController.AnalyticsController.LogEvent(Constants.Analytics.ReshuffleEvent);

    private void SetupStatisticsToField()
    {
        _isGameIsOn = false;
        _uiStatisticsCounter?.SetStatisticsToField(_playerMoves, _playerTime);
    }

    /// <summary>Stores the running game: the board as the tiles' cells stand, the moves and the time.</summary>
    public void SaveGameState() => Settings.GameState = new GameState
    {
        Moves = _playerMoves,
        Time = _playerTime,
        FieldState = Field.ReadBoard(),
        Slides = _playerSlides,
        Shortest = _coach?.DealShortest ?? -1,
    };

    private void LoadGameState()
    {
        var state = Settings.GameState;
        if (state == null)
        {
            EventController.Send(GameEvent.NewGame, [false]);
            return;
        }

        _playerMoves = state.Moves;
        _playerTime = state.Time;
        _playerSlides = state.Slides;
        SetupStatisticsToField();
        // The saved record has been judged as it was read; a record without a board still needs a deal.
        if (state.FieldState is { } board && Generator.IsSolvable(board))
        {
            Field.SetState(board, true);
            _coach?.Restored(state, Field.Board);
        }
        else
        {
            EventController.Send(GameEvent.NewGame, [false]);
        }
    }

    private IEnumerator ReshuffleDelayRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        _isCanReshuffle = true;
        yield return Wait.Seconds(Constants.Animations.ReshuffleDelay);
        LogReshuffle();
    }

    public void HandleAppOpenAdDidPresent()
    {
        if (_field != null && !_field.HasWon()) _isGameIsOn = false;
    }

    public void HandleAppOpenAdDidDismiss()
    {
        if (_field != null && !_field.HasWon()) _isGameIsOn = true;
    }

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
