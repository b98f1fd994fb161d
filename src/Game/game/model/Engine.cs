using System.Collections;
using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>Deals new games: on <see cref="GameEvent.NewGame"/> has the session lay a fresh board out and store it.</summary>
public class Engine : Component
{
    private Field? _gameField;
    private GameSession? _session;

    /// <summary>Gives the engine the field it deals onto, as the scene is built.</summary>
    public void Setup(Field gameField) => _gameField = gameField;

    private GameSession Session => _session ??= GameSession.Of(Runtime);

    protected override void OnStart() => Subscribe();

    // The bus outlives scenes; a dealer that is gone must not deal onto a field that is gone.
    protected override void OnDestroy() => EventController.Unsubscribe(GameEvent.NewGame, NewGame);

    private void Subscribe() => EventController.Subscribe(GameEvent.NewGame, NewGame);

    /// <summary>True for the game after a win; no payload means false.</summary>
    public void NewGame(GameEventArgs? args)
    {
        var isAfterWinReshuffle = args is NewGameArgs { IsAfterWinReshuffle: true };
        StartRoutine(WaitWinInterstitialRoutine(isAfterWinReshuffle));
    }

    /// <summary>
    /// After a win, waits for the win screen to go; otherwise deals at once, inside the
    /// <see cref="EventController.Send"/> that asked.
    /// </summary>
    public IEnumerator WaitWinInterstitialRoutine(bool isAfterWinReshuffle)
    {
        if (isAfterWinReshuffle) yield return Wait.Seconds(Constants.Animations.ReshuffleDelay);

        if (_gameField == null) throw new InvalidOperationException("The engine has no field.");
        // The session lays the board out on the field and stores it with no moves and no time.
        Session.Deal(Board.FromArrangement(Generator.GetField()));
    }
}
