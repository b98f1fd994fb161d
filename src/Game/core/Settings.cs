using Tarvik.Engine;
using Tarvik.Engine.Storage;
using Tarvik.MobileExtensions;
using Tarvik.Quindle;

namespace Tarvik;

/// <summary>
/// The game's persistent values. Nothing is cached: every getter asks the save store again and
/// returns the default, without writing it, when the entry is missing; every setter saves at once.
/// A save the disk refuses does not stop the game: the runtime's reporter tells the player, the
/// store keeps the value for this run, and the next save tries again. A value that cannot be read
/// gives the default.
/// </summary>
public static class Settings
{
    /// <summary>Memory only: whether the start-up sequence has run in this process.</summary>
    public static bool HasPassedEntryPoint
    {
        get => Session.HasPassedEntryPoint;
        set => Session.HasPassedEntryPoint = value;
    }

    public static bool IsFirstLoad
    {
        get => Get(Constants.Settings.FirstLoad, true);
        set => Save(Constants.Settings.FirstLoad, value);
    }

    public static bool IsSoundOn
    {
        get => Get(Constants.Settings.SoundOn, true);
        set => Save(Constants.Settings.SoundOn, value);
    }

    /// <summary>The statistics record; a new one with every field 0 when none is stored.</summary>
    public static Statistics Statistics
    {
        get => Get(Constants.Statistics.Filename, () => new Statistics());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Save(Constants.Statistics.Filename, value);
        }
    }

    /// <summary>The running game; null when none is stored. Setting null removes it.</summary>
    public static GameState? GameState
    {
        get => Get<GameState?>(Constants.Settings.GameState, () => null);
        set
        {
            if (value is null) Write(store => store.DeleteKey(Constants.Settings.GameState));
            else Save(Constants.Settings.GameState, value);
        }
    }

    /// <summary>Whether the game screen shows the distance to solved; off until the player switches it on.</summary>
    public static bool IsDistanceMeterOn
    {
        get => Get(Constants.Settings.DistanceMeterOn, false);
        set => Save(Constants.Settings.DistanceMeterOn, value);
    }

    public static bool HasPromptedForPushRegistration
    {
        get => Get(Constants.Settings.HasPromptedForPushRegistration, false);
        set => Save(Constants.Settings.HasPromptedForPushRegistration, value);
    }

    public static int WinCount
    {
        get => Get(Constants.Settings.WinCount, 0);
        set => Save(Constants.Settings.WinCount, value);
    }

    /// <summary>The stored orientation choice; without one, portrait on a phone and free rotation on a tablet.</summary>
    public static RotationMode SelectedRotationMode
    {
        get
        {
            RotationMode Default() => DeviceInfo.ScreenType == ScreenType.Tablet ? RotationMode.Auto : RotationMode.Portrait;
            // A number that names no mode (a hand edit, a damaged file) reads as no choice made.
            var mode = Get(Constants.Settings.RotationMode, Default);
            return Enum.IsDefined(mode) ? mode : Default();
        }
        set => Save(Constants.Settings.RotationMode, value);
    }

    private static SettingsSession Session => Ambient.Services.GetOrAdd(static () => new SettingsSession());

    // The records' writers and readers are registered by the composition root (QuindleApp.RegisterRecords).
    private static SaveFileStore Store => Ambient.Saves;

    // The one read of the ambient runtime: this static facade serves whichever runtime is current.
    private static Runtime Ambient => Runtime.Current;

    private static void Save<T>(string key, T value) => Write(store => store.Save(key, value));

    private static void Write(Action<SaveFileStore> write)
    {
        try
        {
            write(Store);
        }
        catch (Exception e) when (WriteFailureReporter.IsWriteFailure(e))
        {
            // The store has told the runtime's reporter and keeps the value for this run.
        }
    }

    private static T Get<T>(string key, T defaultValue) => Get(key, () => defaultValue);

    private static T Get<T>(string key, Func<T> defaultValue)
    {
        var store = Store;
        // A damaged value reads as missing (the store says so once), so a bad hand edit cannot stop the game.
        return store.KeyExists(key) && store.TryLoad(key, out T value) ? value : defaultValue();
    }
}

/// <summary>What the settings keep in memory for one runtime.</summary>
internal sealed class SettingsSession
{
    public bool HasPassedEntryPoint { get; set; }
}
