using Tarvik.Engine.Storage;

namespace Tarvik.Quindle;

/// <summary>
/// The running game in the save store, under the key <see cref="Settings.GameState"/> reads: one
/// write per save, straight to the store; a refused write goes to the runtime's reporter.
/// </summary>
public sealed class SavedGameFile(SaveFileStore store, WriteFailureReporter problems) : ISavedGame
{
    private readonly SaveFileStore _store = store ?? throw new ArgumentNullException(nameof(store));
    private readonly WriteFailureReporter _problems = problems ?? throw new ArgumentNullException(nameof(problems));

    /// <inheritdoc/>
    public GameState? Load() =>
        _store.KeyExists(Constants.Settings.GameState) && _store.TryLoad(Constants.Settings.GameState, out GameState? state) ? state : null;

    /// <inheritdoc/>
    public void Save(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _problems.TryWrite(_store.DataFolder, () => _store.Save(Constants.Settings.GameState, state));
    }
}
