/*
 * Pins down the rules of the static EventController: handlers run last subscribed first, equal
 * handlers count once, a payload must fit its event, and a handler may unsubscribe itself during a
 * send. Each test subscribes Recorders, which write their names into the shared _calls list, sends
 * an event and compares the list. xUnit makes a new instance of the class for each test, so _calls
 * starts empty and a headless app is created before the test and disposed after it.
 */
namespace Tarvik.Quindle.Tests.Game;

public sealed class EventControllerTests : IDisposable
{
    private readonly List<string> _calls = [];
    private readonly Tarvik.Engine.Testing.HeadlessApp _app = Tarvik.Engine.Testing.HeadlessApp.Create();

    public void Dispose() => _app.Dispose();

    /// <summary>A named handler; its method is the same for every instance, its target is not.</summary>
    private sealed class Recorder(string name, List<string> calls)
    {
        public GameEventArgs? Received { get; private set; }

        public Action? During { get; set; }

        public void Handle(GameEventArgs parameters)
        {
            calls.Add(name);
            Received = parameters;
            // The name is recorded before During runs, so a handler that throws or unsubscribes
            // itself there still shows in _calls.
            During?.Invoke();
        }
    }

    /// <summary>
    /// Hands the recorder back so that a test can pass its Handle again: each use makes a new
    /// delegate, but two delegates are equal when target and method are the same.
    /// </summary>
    private Recorder Subscribed(string name, GameEvent gameEvent = GameEvent.Move)
    {
        var recorder = new Recorder(name, _calls);
        EventController.Subscribe(gameEvent, recorder.Handle);
        return recorder;
    }

    [Fact]
    public void Send_calls_handlers_last_subscribed_first_with_the_same_payload()
    {
        var a = Subscribed("A", GameEvent.NewGame);
        var b = Subscribed("B", GameEvent.NewGame);
        var c = Subscribed("C", GameEvent.NewGame);
        var parameters = new NewGameArgs(true);

        EventController.Send(GameEvent.NewGame, parameters);

        Assert.Equal(["C", "B", "A"], _calls);
        Assert.All(new[] { a, b, c }, r => Assert.Same(parameters, r.Received));
    }

    [Fact]
    public void A_handler_equal_to_one_already_subscribed_is_ignored_but_another_target_is_not()
    {
        var a = Subscribed("A");
        EventController.Subscribe(GameEvent.Move, a.Handle);
        Subscribed("A2");

        EventController.Send(GameEvent.Move, EventController.NoParameters);

        Assert.Equal(["A2", "A"], _calls);
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_during_send_does_not_stop_the_others()
    {
        Subscribed("A");
        var b = Subscribed("B");
        Subscribed("C");
        // C runs first, then B removes itself in mid-walk; A is still to come and must not be
        // skipped.
        b.During = () => EventController.Unsubscribe(GameEvent.Move, b.Handle);

        EventController.Send(GameEvent.Move, EventController.NoParameters);
        Assert.Equal(["C", "B", "A"], _calls);

        _calls.Clear();
        EventController.Send(GameEvent.Move, EventController.NoParameters);
        Assert.Equal(["C", "A"], _calls);
    }

    [Fact]
    public void Events_without_subscribers_and_unknown_handlers_change_nothing()
    {
        Subscribed("A", GameEvent.Win);
        var stranger = new Recorder("X", _calls);

        EventController.Send(GameEvent.Move, EventController.NoParameters);
        EventController.Unsubscribe(GameEvent.Move, stranger.Handle);
        // Win does have a subscriber, but X is not equal to it, so A must stay and answer the send
        // below.
        EventController.Unsubscribe(GameEvent.Win, stranger.Handle);
        Assert.Empty(_calls);

        EventController.Send(GameEvent.Win, new WinArgs(30, 40f));
        Assert.Equal(["A"], _calls);
    }

    public static TheoryData<GameEvent, GameEventArgs> Misfits => new()
    {
        { GameEvent.NewGame, GameEventArgs.None },
        { GameEvent.Win, new NewGameArgs(true) },
        { GameEvent.Move, new WinArgs(1, 1f) },
        { GameEvent.MoreGameClosed, new NewGameArgs(false) },
    };

    /// <summary>
    /// The handler is subscribed to the very event that is sent, so an empty _calls shows that the
    /// payload is checked before the walk. Assert.Throws accepts exactly ArgumentException, not a
    /// type derived from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_payload_of_another_event_is_refused_before_any_handler_runs(GameEvent gameEvent, GameEventArgs args)
    {
        Subscribed("A", gameEvent);

        Assert.Throws<ArgumentException>(() => EventController.Send(gameEvent, args));
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_subscription_emptied_by_unsubscribe_can_be_filled_again()
    {
        var a = Subscribed("A");
        EventController.Unsubscribe(GameEvent.Move, a.Handle);
        EventController.Send(GameEvent.Move, EventController.NoParameters);
        Assert.Empty(_calls);

        EventController.Subscribe(GameEvent.Move, a.Handle);
        EventController.Send(GameEvent.Move, EventController.NoParameters);
        Assert.Equal(["A"], _calls);
    }

    /// <summary>
    /// The order is C, B, A: B throws, so A is not reached, and the exception arrives unwrapped at
    /// the caller of Send.
    /// </summary>
    [Fact]
    public void A_throwing_handler_ends_the_walk_and_reaches_the_sender()
    {
        Subscribed("A");
        var b = Subscribed("B");
        Subscribed("C");
        b.During = () => throw new InvalidOperationException("boom");

        var thrown = Assert.Throws<InvalidOperationException>(
            () => EventController.Send(GameEvent.Move, EventController.NoParameters));

        Assert.Equal("boom", thrown.Message);
        Assert.Equal(["C", "B"], _calls);
    }
}
