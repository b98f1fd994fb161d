using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// The JSON reader and writer's first use costs tens of milliseconds (their tables and code are
/// set up then). Done on a worker thread while SDL opens the window, it is paid before the window's
/// place and the game's files are read on the main thread.
/// </summary>
internal static class JsonWarmUp
{
    private const string Sample = """{ "a": 1, "b": 2.5, "c": "text", "d": [1, 2, 3], "e": { "f": true, "g": null } }""";

    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);

    private static void Run()
    {
        try
        {
            var node = JsonNode.Parse(Sample)!.AsObject();
            node["h"] = JsonValue.Create(3f);
            _ = node.ToJsonString();
            using var document = JsonDocument.Parse(Sample);
            _ = document.RootElement.GetProperty("d").GetArrayLength();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Only a warm-up: the real reads handle their own failures.
        }
    }
}
