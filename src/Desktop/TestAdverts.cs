using Tarvik.Platform.Ads;

namespace Tarvik.Quindle.Desktop;

/// <summary>
/// How the desktop's test ad network answers. Every request is filled, quickly: the desktop never
/// shows an app-open advert, so nothing gains from a start-up that waits on the network.
/// </summary>
internal static class TestAdverts
{
    public static TestAdNetworkSettings Settings { get; } = new() { FillRate = 1.0, LatencySeconds = 0.1 };
}
