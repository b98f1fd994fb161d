using System.Globalization;
using Xunit.Sdk;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>
/// One test's world: a private display, a data folder, the game running on them, and the means to
/// look at it and click it. Disposing it ends the game and the display and removes the folders.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private static readonly TimeSpan SettleLimit = Patience.Cap;
    private static readonly TimeSpan SaveLimit = Patience.Cap;
    private static readonly TimeSpan PollPause = TimeSpan.FromMilliseconds(100);

    private readonly string _name;
    private readonly string _scratch;
    private readonly VirtualDisplay _display;
    private GameProcess? _game;
    private Screenshot? _lastShot;

    private GameSession(string name, VirtualDisplay display, string scratch, int width, int height)
    {
        _name = name;
        _display = display;
        _scratch = scratch;
        Width = width;
        Height = height;
        DataFolder = Directory.CreateDirectory(Path.Combine(scratch, "data")).FullName;
        Directory.CreateDirectory(ShotFolder);
        Pointer = new Pointer(display.Name);
    }

    /// <summary>The game's data folder; it lives as long as the session, across restarts.</summary>
    public string DataFolder { get; }

    public int Width { get; }
    public int Height { get; }

    public Pointer Pointer { get; }

    /// <summary>The DISPLAY value of the session's X server.</summary>
    public string Display => _display.Name;

    /// <summary>The game's window on the screen, as of the last start.</summary>
    public ScreenRect Window { get; private set; }

    public GameProcess Game => _game ?? throw new InvalidOperationException("The game is not running.");

    private string ShotFolder => Path.Combine(_scratch, "shots");

    /// <summary>Arguments added to every launch of this session.</summary>
    public string[] ExtraArguments { get; set; } = [];

    /// <summary>Variables set in the game's environment at every launch of this session.</summary>
    public Dictionary<string, string?> ExtraEnvironment { get; } = [];

    /// <summary>A folder of the session's own, removed with it.</summary>
    public string Scratch => _scratch;

    /// <summary>
    /// Starts a display and the game on it with a fresh data folder. Skips or fails (under CI) when
    /// the desktop tools are missing. <paramref name="name"/> prefixes the screenshots kept on failure;
    /// <paramref name="prepare"/> gets the data folder before the game first starts on it. With
    /// <paramref name="firstStart"/> the folder is left empty, so the privacy dialog and the consent
    /// form come first; otherwise both are marked answered, as a kiosk would.
    /// </summary>
    public static GameSession Start(string name, int width = 540, int height = 960, Action<string>? prepare = null, bool firstStart = false,
        string[]? arguments = null, Action<GameSession>? configure = null, (int Width, int Height)? screen = null)
    {
        Prerequisites.Require();
        var scratch = Directory.CreateTempSubdirectory("tilewick-e2e-").FullName;
        VirtualDisplay? display = null;
        GameSession? session = null;
        try
        {
            display = screen is { } size ? VirtualDisplay.Start(size.Width, size.Height) : VirtualDisplay.Start();
            session = new GameSession(name, display, scratch, width, height) { ExtraArguments = arguments ?? [] };
            if (!firstStart)
                File.WriteAllText(Path.Combine(session.DataFolder, "Preferences.json"), "{\"PrivacyAndTerms\": 1, \"ConsentChoice\": 1}\n");
            prepare?.Invoke(session.DataFolder);
            configure?.Invoke(session);
            session.Launch();
            return session;
        }
        catch
        {
            if (session is not null) session.Dispose();
            else
            {
                display?.Dispose();
                Directory.Delete(scratch, recursive: true);
            }
            throw;
        }
    }

    /// <summary>
    /// Starts the game (again) on the same display and data folder and waits for its window; with
    /// <paramref name="rememberedSize"/> no --size is given, so the window opens where it was last.
    /// </summary>
    public void Launch(bool rememberedSize = false)
    {
        if (_game is { HasExited: false }) throw new InvalidOperationException("The game is still running.");
        for (var attempt = 1; ; attempt++)
        {
            _game?.Dispose();
            _game = rememberedSize
                ? GameProcess.Start(_display.Name, DataFolder, 0, 0, ExtraEnvironment, ExtraArguments)
                : GameProcess.Start(_display.Name, DataFolder, Width, Height, ExtraEnvironment, ExtraArguments);
            try
            {
                _game.WaitForWindow();
                break;
            }
            // On a busy machine the X server has now and then refused the game's first connection;
            // the display is proven up before each test, so one more try tells a fault from a hiccup.
            catch (InvalidOperationException e) when (attempt == 1 && e.Message.Contains("cannot start video", StringComparison.Ordinal))
            {
                Thread.Sleep(500);
            }
        }

        Window = _game.WindowGeometry();
    }

    /// <summary>
    /// Resizes the game's window as a player dragging its border would, with its top-left corner
    /// moved to the screen's so that the whole window stays on the screen, and waits until the
    /// window stands wholly on the screen at that size; later screenshots capture it so.
    /// </summary>
    public void ResizeWindow(int width, int height)
    {
        var id = Game.WindowId.ToString(CultureInfo.InvariantCulture);
        string N(int value) => value.ToString(CultureInfo.InvariantCulture);
        var result = ExternalCommand.Run(_display.Name, Patience.Command, "xdotool", "windowmove", id, "0", "0", "windowsize", id, N(width), N(height));
        if (!result.Succeeded) throw Failure($"xdotool could not move and resize the window to {width}x{height}: {result}", "resize");

        var deadline = DateTime.UtcNow + SaveLimit;
        while (true)
        {
            Window = Game.WindowGeometry();
            // A window manager keeps its frame on the screen, so the window itself stands a few pixels in.
            if (Window.Width == width && Window.Height == height && Window.X >= 0 && Window.Y >= 0
                && Window.X + width <= _display.Width && Window.Y + height <= _display.Height) return;
            if (DateTime.UtcNow > deadline) throw Failure($"The window is {Window} after asking for {width}x{height} at the top left.", "resize");
            Thread.Sleep(PollPause);
        }
    }

    /// <summary>
    /// Waits until the game's window stands still (a window manager frames and places it), then
    /// takes its place as the one screenshots and clicks go by.
    /// </summary>
    public void FollowWindow()
    {
        var deadline = DateTime.UtcNow + SaveLimit;
        var last = Game.WindowGeometry();
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(PollPause);
            var now = Game.WindowGeometry();
            if (now == last) break;
            last = now;
        }
        Window = last;
    }

    /// <summary>Closes the window and waits for the game to quit.</summary>
    public CloseMethod Quit() => Game.Close();

    public Screenshot Capture()
    {
        if (_game is { HasExited: true }) throw Failure($"The game exited with {_game.ExitCode}. Its output:\n{_game.Log}", "exited");
        _lastShot = Screenshot.Capture(_display.Name, ShotFolder, Window);
        return _lastShot;
    }

    /// <summary>
    /// Takes screenshots until two in a row show the same board, with fifteen clear tiles and one
    /// clear empty cell: nothing is sliding any more. With <paramref name="until"/>, waits on
    /// for a settled board that passes it (<paramref name="what"/> says what for the failure message).
    /// <paramref name="watch"/> sees every screenshot taken on the way.
    /// </summary>
    public (BoardView Board, Screenshot Shot) WaitForSettledBoard(string step, Func<BoardView, bool>? until = null, string? what = null,
        Action<Screenshot>? watch = null)
    {
        var deadline = DateTime.UtcNow + SettleLimit;
        (BoardView Board, Screenshot Shot)? previous = null;
        var reason = "no screenshot yet";
        while (DateTime.UtcNow < deadline)
        {
            var shot = Capture();
            // What shows only for a while (a notice) is looked for in every screenshot on the way.
            watch?.Invoke(shot);
            var board = BoardReader.Read(shot.Image, out var why);
            if (board is null) reason = why;
            else if (IsLoadingBoard(board)) reason = $"only the small self-playing board of the loading screen shows: {board}";
            else if (board.EmptyCell is null) reason = $"the cells are not fifteen tiles and one empty cell: {board}";
            else if (previous is not { } p || p.Board.Panel != board.Panel || !p.Shot.Image.SameAs(shot.Image, board.Panel))
                reason = "the board was still changing";
            else if (until is not null && !until(board)) reason = $"the settled board is not {what ?? "as awaited"}: {board}";
            else return (board, shot);

            previous = board is { EmptyCell: not null } ? (board, shot) : null;
            Thread.Sleep(PollPause);
        }
        throw Failure($"No settled board within {SettleLimit.TotalSeconds} s: {reason}.", step, _lastShot);
    }

    /// <summary>
    /// The loading screen plays a small board of its own; the game's board fills most of the
    /// window's shorter side.
    /// </summary>
    private bool IsLoadingBoard(BoardView board) => board.Panel.Width < 0.45 * Math.Min(Window.Width, Window.Height);

    /// <summary>Takes screenshots until the board in one of them passes <paramref name="until"/>, settled or not.</summary>
    public (BoardView Board, Screenshot Shot) WaitForBoard(string step, Func<BoardView, bool> until, string what)
    {
        var deadline = DateTime.UtcNow + SettleLimit;
        var reason = "no screenshot yet";
        while (DateTime.UtcNow < deadline)
        {
            var shot = Capture();
            var board = BoardReader.Read(shot.Image, out var why);
            if (board is null) reason = why;
            else if (until(board)) return (board, shot);
            else reason = board.ToString();
            Thread.Sleep(PollPause);
        }
        throw Failure($"The screen never showed {what} within {SettleLimit.TotalSeconds} s; last: {reason}.", step, _lastShot);
    }

    /// <summary>
    /// Takes screenshots until the window shows something other than <paramref name="before"/> and
    /// has come to rest there: two captures in a row alike to the pixel. The way to wait for what a
    /// click or a key brings up (a screen, a dialog, a moved focus ring) however slow the machine is.
    /// </summary>
    public Screenshot WaitForNewRest(Screenshot before, string step, string what)
    {
        var deadline = DateTime.UtcNow + SettleLimit;
        Screenshot? previous = null;
        var reason = "no screenshot yet";
        while (DateTime.UtcNow < deadline)
        {
            var shot = Capture();
            if (shot.Image.Area == before.Image.Area && shot.Image.DifferenceTo(shot.Image.Area, before.Image, before.Image.Area, 8) < ChangedShare)
            {
                reason = "the window still looks as before";
                previous = null;
            }
            else if (previous is null || !previous.Image.SameAs(shot.Image, shot.Image.Area))
            {
                reason = "the window was still changing";
                previous = shot;
            }
            else return shot;
            Thread.Sleep(PollPause);
        }
        throw Failure($"The window never came to rest showing {what} within {SettleLimit.TotalSeconds} s: {reason}.", step, _lastShot);
    }

    /// <summary>Share of the window's pixels that must differ for <see cref="WaitForNewRest"/> to see a change: a focus ring is enough.</summary>
    private const double ChangedShare = 0.0002;

    /// <summary>Waits until the data folder holds a saved board that passes <paramref name="until"/>.</summary>
    public SavedBoard WaitForSavedBoard(string step, Func<SavedBoard, bool>? until = null, string? what = null)
    {
        var deadline = DateTime.UtcNow + SaveLimit;
        SavedBoard? last = null;
        while (DateTime.UtcNow < deadline)
        {
            last = SavedBoard.Read(DataFolder);
            if (last is not null && (until is null || until(last))) return last;
            Thread.Sleep(PollPause);
        }
        throw Failure(
            $"{SavedBoard.FileName} did not hold {what ?? "a GameState"} within {SaveLimit.TotalSeconds} s; last read: {last?.ToString() ?? "no GameState"}.",
            step);
    }

    /// <summary>Polls <paramref name="condition"/> until it holds; fails after <paramref name="limit"/> with <paramref name="what"/>.</summary>
    public void WaitUntil(string step, Func<bool> condition, Func<string> what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? SaveLimit);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw Failure($"Waited {(limit ?? SaveLimit).TotalSeconds} s in vain: {what()}.", step);
            Thread.Sleep(PollPause);
        }
    }

    /// <summary>The saved board must show its 0 where the screenshot shows the empty cell.</summary>
    public void AssertAgree(BoardView board, SavedBoard saved, Screenshot shot, string step)
    {
        if (board.EmptyCell != saved.EmptyCell)
            throw Failure($"The screenshot shows the empty cell at {Cell(board.EmptyCell)}, the saved board at {Cell(saved.EmptyCell)}. " +
                          $"Screen: {board}. Saved: {saved}.", step, shot);
    }

    /// <summary>A failure whose message names the screenshot kept in tests/e2e/out.</summary>
    public XunitException Failure(string message, string step, Screenshot? shot = null)
    {
        shot ??= TryCapture() ?? _lastShot;
        var kept = shot is null ? "no screenshot was taken" : $"screenshot: {shot.SaveAs($"{_name}-{step}-failed")}";
        return new XunitException($"[{_name} / {step}] {message} ({kept})");
    }

    // A failure message should show the screen as it is now, if the game still shows it.
    private Screenshot? TryCapture()
    {
        if (_game is not { HasExited: false }) return null;
        try
        {
            return Screenshot.Capture(_display.Name, ShotFolder, Window);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Names a cell as a player would: row and column from the top left, counted from 1.</summary>
    public static string Cell(int? cell) =>
        cell is { } c ? $"row {c / BoardView.Side + 1}, column {c % BoardView.Side + 1}" : "nowhere";

    public void Dispose()
    {
        _game?.Dispose();
        _display.Dispose();
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open, or a folder a disk-fault test left read-only when it failed
            // half-way; the temp folder is cleared eventually, and the test's own failure shows.
        }
    }
}
