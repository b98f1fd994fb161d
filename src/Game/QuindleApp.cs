using Tarvik.Engine;

namespace Tarvik.Quindle;

/// <summary>The game's entry point: registers the scenes and templates and loads the first scene.</summary>
public static class QuindleApp
{
    /// <summary>The name of the game scene.</summary>
    public const string GameSceneName = "Quindle";

    /// <summary>Sets the game up on a fresh runtime and loads its first scene.</summary>
    public static void Boot(Runtime runtime)
    {
        Register(runtime);
        runtime.Scenes.LoadNow(GameSceneName);
    }

    /// <summary>Registers scenes and templates without loading anything; tests load what they need.</summary>
    public static void Register(Runtime runtime)
    {
        SingletonTemplates.Register(runtime.Templates);
        runtime.Scenes.Register(GameSceneName, BoardScene.Build);
    }
}
