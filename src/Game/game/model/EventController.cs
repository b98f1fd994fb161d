using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>
/// The game's synchronous publish/subscribe bus, as the game calls it: forwards to the current
/// runtime's <see cref="GameEventBus"/>, so every runtime (every test) has a bus of its own.
/// </summary>
public static class EventController
{
    /// <summary>The payload of the events that carry nothing.</summary>
    public static readonly GameEventArgs NoParameters = GameEventArgs.None;

    /// <summary>The current runtime's bus.</summary>
    public static GameEventBus Bus => Runtime.Current.Services.GetOrAdd(static () => new GameEventBus());

    /// <inheritdoc cref="GameEventBus.Subscribe"/>
    public static void Subscribe(GameEvent gameEvent, SubscribeDelegate subscribeDelegate) => Bus.Subscribe(gameEvent, subscribeDelegate);

    /// <inheritdoc cref="GameEventBus.Unsubscribe"/>
    public static void Unsubscribe(GameEvent gameEvent, SubscribeDelegate subscribeDelegate) => Bus.Unsubscribe(gameEvent, subscribeDelegate);

    /// <inheritdoc cref="GameEventBus.Send"/>
    public static void Send(GameEvent gameEvent, GameEventArgs args) => Bus.Send(gameEvent, args);
}

/// <summary>The bus of one runtime. Main thread only: no lock.</summary>
public sealed class GameEventBus
{
    private readonly Dictionary<GameEvent, List<SubscribeDelegate>> _subscribes = [];

    /// <summary>Adds a handler unless an equal one (same target and method) is already there.</summary>
    public void Subscribe(GameEvent gameEvent, SubscribeDelegate subscribeDelegate)
    {
        if (!_subscribes.TryGetValue(gameEvent, out var handlers))
        {
            _subscribes[gameEvent] = [subscribeDelegate];
            return;
        }

        if (!handlers.Contains(subscribeDelegate)) handlers.Add(subscribeDelegate);
    }

    /// <summary>Removes the first equal handler, if any.</summary>
    public void Unsubscribe(GameEvent gameEvent, SubscribeDelegate subscribeDelegate)
    {
        if (_subscribes.TryGetValue(gameEvent, out var handlers)) handlers.Remove(subscribeDelegate);
    }

    /// <summary>
    /// Calls every handler of the event, last subscribed first, before returning. The length is read
    /// again at each step so that a handler may unsubscribe itself; a throwing handler ends the walk.
    /// </summary>
    /// <exception cref="ArgumentException">The payload is not the one the event carries.</exception>
    public void Send(GameEvent gameEvent, GameEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!args.Fits(gameEvent)) throw new ArgumentException($"{gameEvent} does not carry {args.GetType().Name}.", nameof(args));
        if (!_subscribes.TryGetValue(gameEvent, out var handlers)) return;

        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            // A handler may have removed more than itself.
            if (i >= handlers.Count) continue;
            handlers[i](args);
        }
    }
}
