using System.Globalization;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik.UI;

/// <summary>
/// The screen shown when the puzzle is solved: the result beside the best results of the earlier
/// games. Opening it plays the win sound; closing it starts the next game and offers one of the
/// rate prompt, the push prompt or an interstitial. Its entrance
/// (<see cref="WinAnimator"/>) plays by itself each time the screen's object is activated.
/// </summary>
public class UIWinScreen : UIScreen
{
    private UIWinTable? _uiWinTable;
    private Tarvik.Engine.Label? _coachText;
    private int _moves;
    private float _time;
    private int _slides = -1;
    private int _shortest = -1;
    private ShortestReplay? _replay;

    /// <summary>The replay of the deal's shortest solution, set in the scene.</summary>
    public void SetupReplay(ShortestReplay replay) => _replay = replay;

    /// <summary>The line under the congratulations that sets the player's slides beside the deal's fewest, set in the scene.</summary>
    public void SetupCoachLine(Tarvik.Engine.Label label) => _coachText = label;

    /// <summary>Tiles the player slid in the finished game, each tile of a run counted; -1 when not known.</summary>
    public int Slides
    {
        set
        {
            _slides = value;
            ShowCoachLine();
        }
    }

    /// <summary>The fewest slides the finished game's deal needed; -1 when not known (yet).</summary>
    public int Shortest
    {
        set
        {
            _shortest = value;
            ShowCoachLine();
        }
    }

    /// <summary>The text of the line: what is known of the player's slides and the deal's shortest solution.</summary>
    internal string CoachLine => _coachText?.Text ?? "";

    private void ShowCoachLine()
    {
        if (_coachText == null) return;
        var parts = new List<string>(2);
        if (_slides >= 0) parts.Add(Plurals.Format("YourSlides", _slides));
        if (_shortest >= 0) parts.Add(Plurals.Format("ShortestSlides", _shortest));
        _coachText.Text = string.Join(" · ", parts);
    }

    /// <summary>The result table, set in the scene.</summary>
    public void SetupTable(UIWinTable table) => _uiWinTable = table ?? throw new ArgumentNullException(nameof(table));

    /// <summary>
    /// Takes a won game as the session announced it: the table measures it against the records
    /// the result carries (those from before the win), and the coach line shows its slides.
    /// </summary>
    public void Show(WinResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        _uiWinTable?.MeasureAgainst(new WinRecords(result.Bests, result.WinCount));
        Moves = result.Moves;
        Time = result.Time;
        Slides = result.Slides;
        Shortest = result.Shortest;
    }

    /// <summary>The moves of the finished game; fills the table's moves row against the earlier games.</summary>
    public int Moves
    {
        set
        {
            _moves = value;
            _uiWinTable?.SetMoves(value);
        }
    }

    /// <summary>The playing time of the finished game, in seconds; fills the table's time row.</summary>
    public float Time
    {
        set
        {
            _time = value;
            _uiWinTable?.SetTime(value);
        }
    }

    /// <summary>
    /// Slides in with the win sound. The game session counts, reports and records the win once
    /// this screen has its result (see <see cref="GameSession.AnnounceWin"/>). An open screen is left alone.
    /// </summary>
    /// <summary>The board's celebration plays undimmed before the dimming and the card come.</summary>
    protected override float FadeDelay => BoardCelebration.FadeDelay;

    public override void Open(Action? done)
    {
        var wasOpened = _isOpened;
        if (!wasOpened) _replay?.Prepare();
        base.Open(done);
        if (!wasOpened) AudioManager.Instance.PlaySfx(Constants.Sounds.Win, false);
    }

    /// <summary>
    /// Starts the next game, offers exactly one of the rate prompt, the push prompt or an
    /// interstitial, and slides out. A closed screen is left alone.
    /// </summary>
    public override void Close(Action? done)
    {
        if (!_isOpened) return;
        // A replay still playing ends here: Escape and a click on the overlay close the screen too.
        _replay?.Stop();
        GameSession.Of(Runtime).NewGame(true);

        var rate = AppController.RateController;
        var notifications = AppController.NotificationController;
        if (rate.ShouldPrompt) rate.Prompt();
        else if (notifications.ShouldPromptForPushRegistration) notifications.PromptForPushRegistration();
        else AppController.AdsController.ShowInterstitialAd();

        base.Close(done);
    }

    /// <summary>Bound to the Done button.</summary>
    public void HandleDoneClicked() => UIManager.Instance.CloseActiveScreen(false);

    /// <summary>Bound to the Share button: hands the result to the system's share sheet.</summary>
    public void HandleShareClicked()
    {
        var appName = Localization.Get("LocalizedAppName");
        var message = Plurals.FormatCounted("ShareText", _moves, appName, AppController.Profile.ShareLink,
            StatisticsManager.GetTimeString(_time), _moves.ToString(CultureInfo.InvariantCulture));
        AppController.SocialManager.OpenShareDialog(appName, message);
        AppController.AnalyticsController.LogShareResult();
    }
}
