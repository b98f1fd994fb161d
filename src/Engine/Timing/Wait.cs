namespace Tarvik.Engine;

/// <summary>Something a routine can yield to be resumed later.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

/// <summary>The waits a routine can yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Resumes after <paramref name="seconds"/> of scaled time.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, unscaled: false);

    /// <summary>Resumes after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static WaitInstruction SecondsUnscaled(float seconds) => new WaitSeconds(seconds, unscaled: true);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static WaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    /// <summary>Resumes on the first frame on which <paramref name="condition"/> holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);
}

internal sealed class WaitSeconds(float seconds, bool unscaled) : WaitInstruction
{
    public float Seconds { get; } = seconds;
    public bool Unscaled { get; } = unscaled;
}

internal sealed class WaitEndOfFrame : WaitInstruction;

internal sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}
