using Tarvik.Engine.Storage;

namespace Tarvik.Quindle;

/// <summary>
/// The running game in the save store, under the key <see cref="Settings.GameState"/> reads: one
/// write per save, straight to the store, which reports a refused write to the runtime's reporter.
/// </summary>
public sealed class SavedGameFile(SaveFileStore store) : ISavedGame
{
    private readonly SaveFileStore _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <inheritdoc/>
    public GameState? Load() =>
        _store.KeyExists(Constants.Settings.GameState) && _store.TryLoad(Constants.Settings.GameState, out GameState? state) ? state : null;

    /// <inheritdoc/>
    public void Save(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        try
        {
            _store.Save(Constants.Settings.GameState, state);
        }
        catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
        {
            // The store has told the reporter and keeps the game for this run; the next save tries again.
        }
    }
}
