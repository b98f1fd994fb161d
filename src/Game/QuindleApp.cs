using Tarvik.Engine;
using Tarvik.MobileExtensions;

namespace Tarvik.Quindle;

/// <summary>
/// The composition root: puts the outside services in place on the runtime, registers the scenes
/// and templates, and loads the first scene. Nothing of the game finds or makes a service of its own.
/// </summary>
public static class QuindleApp
{
    /// <summary>The name of the game scene.</summary>
    public const string GameSceneName = "Quindle";

    /// <summary>Sets the game up on a fresh runtime and loads its first scene, the start scene with the splash screen.</summary>
    public static void Boot(Runtime runtime, QuindleServices services, QuindleOptions? options = null)
    {
        Register(runtime, services, options);
        // The files no start-up step needs at once are read on a worker thread meanwhile: however
        // large a hand-made one is, its first use costs no frame.
        runtime.Saves.Preload([WinHistory.FileName, Tarvik.Platform.GameServices.LocalGameServices.FileName, Constants.Achievements.Filename,
            Constants.Statistics.Filename, Tarvik.CrossPromo.Constants.Filename]);
        runtime.Scenes.LoadNow(StartScene.Name);
    }

    /// <summary>Registers services, scenes and templates without loading anything; tests load what they need.</summary>
    public static void Register(Runtime runtime, QuindleServices services, QuindleOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        services.RegisterWith(runtime.Services);
        // The local stand-ins draw what they show through the game's views, wired here once.
        services.AttachStandIns(StandInViews.Of(runtime));
        RegisterRecords(runtime);
        runtime.Services.Register(options ?? new QuindleOptions());
        // The running game: one per runtime, outliving the scenes that show it.
        runtime.Services.Register(NewSession(runtime));
        SingletonTemplates.Register(runtime.Templates);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        runtime.Scenes.Register(GameSceneName, scene => GameScene.Build(scene, runtime));
    }

    /// <summary>
    /// The running game of <paramref name="runtime"/> with its outputs: the game is kept in the
    /// runtime's save store, wins are recorded by the app's controllers, events go on the runtime's bus.
    /// </summary>
    public static GameSession NewSession(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new GameSession(new SavedGameFile(runtime.Saves), new WinBookkeeping(runtime.Journal),
            runtime.Services.GetOrAdd(static () => new GameEventBus()));
    }

    /// <summary>
    /// Registers how the game's records are written to and read from the runtime's save store:
    /// the running game and the statistics (<see cref="SaveRecords"/>), the achievement counts and
    /// the won games' history. <see cref="Register"/> does it; a test that reads the records on a
    /// runtime of its own without the rest of the game calls it alone.
    /// </summary>
    public static void RegisterRecords(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.Saves;
        SaveRecords.Register(store);
        StatisticsManager.RegisterRecords(store);
        WinHistory.RegisterRecord(store);
    }
}
