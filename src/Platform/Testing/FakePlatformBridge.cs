using Tarvik.Platform.Bridge;

namespace Tarvik.Platform.Testing;

/// <summary>
/// A platform bridge for tests: answers with <see cref="MemoryClass"/>, or fails as its
/// <see cref="Behaviour"/> says. A call is answered on the caller's thread or not at all, so an
/// answer scripted for later (held, or on a worker thread) counts as a failure.
/// </summary>
public sealed class FakePlatformBridge : IPlatformBridge
{
    /// <summary>Whether calls succeed or fail; <see cref="FakeBehaviour.Calls"/> counts them.</summary>
    public FakeBehaviour Behaviour { get; } = new();

    /// <summary>The memory class answered, in megabytes.</summary>
    public int MemoryClass { get; set; } = 512;

    /// <inheritdoc/>
    public int GetMemoryClass()
    {
        int? answer = null;
        string? failure = null;
        Behaviour.Answer(() => answer = MemoryClass, message => failure = message);
        return answer ?? throw new PlatformBridgeException(failure ?? "The fake bridge gave no answer at once.");
    }

    /// <summary>The intents started so far, in order.</summary>
    public List<PlatformIntent> Started { get; } = [];

    /// <summary>Whether starting an intent fails as the behaviour says; by default every start succeeds.</summary>
    public FakeBehaviour StartBehaviour { get; } = new();

    /// <inheritdoc/>
    public void StartActivity(PlatformIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        string? failure = null;
        var answered = false;
        StartBehaviour.Answer(() => answered = true, message => failure = message);
        if (!answered) throw new PlatformBridgeException(failure ?? "The fake bridge gave no answer at once.");
        Started.Add(intent);
    }
}
