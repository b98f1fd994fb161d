using Tarvik.Engine;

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
        runtime.Scenes.LoadNow(StartScene.Name);
    }

    /// <summary>Registers services, scenes and templates without loading anything; tests load what they need.</summary>
    public static void Register(Runtime runtime, QuindleServices services, QuindleOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        services.RegisterWith(runtime.Services);
        runtime.Services.Register(options ?? new QuindleOptions());
        // The running game: one per runtime, outliving the scenes that show it.
        runtime.Services.Register(new GameSession());
        SingletonTemplates.Register(runtime.Templates);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        runtime.Scenes.Register(GameSceneName, GameScene.Build);
    }
}
