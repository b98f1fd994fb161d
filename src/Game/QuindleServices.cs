using Tarvik.Engine;
using Tarvik.Engine.Services;
using Tarvik.MobileExtensions;
using Tarvik.Platform.Ads;
using Tarvik.Platform.Analytics;
using Tarvik.Platform.Bridge;
using Tarvik.Platform.Browser;
using Tarvik.Platform.GameServices;
using Tarvik.Platform.Push;
using Tarvik.Platform.Rate;
using Tarvik.Platform.Consent;
using Tarvik.Platform.Core;
using Tarvik.Platform.Remote;
using Tarvik.Engine.Drawing;
using Tarvik.Platform;

namespace Tarvik.Quindle;

/// <summary>
/// The outside services the game talks to, handed to <see cref="QuindleApp.Boot"/> by whoever
/// starts the game: the desktop gives its local stand-ins, tests give fakes. Each is registered
/// with the runtime under its interface, where the controllers find it.
/// </summary>
public sealed class QuindleServices
{
    /// <summary>The analytics SDK.</summary>
    public required IAnalyticsSdk AnalyticsSdk { get; init; }

    /// <summary>The scene runtime's own analytics service.</summary>
    public required IRuntimeAnalytics RuntimeAnalytics { get; init; }

    /// <summary>The bridge to the platform's own classes (the device's memory class).</summary>
    public required IPlatformBridge PlatformBridge { get; init; }

    /// <summary>The shortest-solution finder behind the hint and the win screen's line; none means no coach.</summary>
    public IShortestPaths? ShortestPaths { get; init; }

    /// <summary>The services core the start-up starts first.</summary>
    public IServicesCore ServicesCore { get; init; } = new LocalServicesCore();

    /// <summary>The check of what the SDKs need; by default there is nothing to check.</summary>
    public IDependencyChecker DependencyChecker { get; init; } = new LocalDependencyChecker([]);

    /// <summary>The advertising SDK with its two mediation networks.</summary>
    public required IAdNetwork AdNetwork { get; init; }

    /// <summary>The consent service.</summary>
    public required IConsentSdk ConsentSdk { get; init; }

    /// <summary>Game services; none means nobody ever signs in.</summary>
    public IGameServicesSdk? GameServices { get; init; }

    /// <summary>The in-app browser for the maker's and the legal pages; none opens nothing.</summary>
    public IInAppBrowser? InAppBrowser { get; init; }

    /// <summary>The rate-prompt package; none means the prompt is never due.</summary>
    public IRatePrompt? RatePrompt { get; init; }

    /// <summary>Push messaging; none leaves the game detached.</summary>
    public IPushMessaging? PushMessaging { get; init; }

    /// <summary>The notification-permission helper.</summary>
    public INotificationPermissions? NotificationPermissions { get; init; }

    /// <summary>The remote database the cross-promotion catalogue is read from; none means no refresh.</summary>
    public IRemoteDatabase? RemoteDatabase { get; init; }

    /// <summary>The cloud file storage the catalogue's icons are read from; none means no refresh.</summary>
    public ICloudStorage? CloudStorage { get; init; }

    /// <summary>The decoder of downloaded icons; none shows the popup's default icon.</summary>
    public IImageDecoder? ImageDecoder { get; init; }

    // One connection pool for the run: the two clients share it.
    private static readonly Lazy<HttpFetcher> SharedFetcher = new(() => new HttpFetcher());

    private static readonly Lock ProcessTablesLock = new();
    private static SolverTables? _processTables;

    /// <summary>
    /// The solver's tables every runtime of this process shares unless it is given its own: they
    /// never change once made, and a build costs most of the machine for about a second. They are
    /// kept in the cache of the first data folder asked for; the process of the desktop game has
    /// only one.
    /// </summary>
    /// <param name="cacheFolder">The data folder whose cache is used when the tables are not made yet.</param>
    public static SolverTables ProcessTables(string cacheFolder)
    {
        lock (ProcessTablesLock) return _processTables ??= new SolverTables(cacheFolder);
    }

    /// <summary>
    /// The local stand-ins of <paramref name="runtime"/>: they keep everything in its data folder
    /// and preferences store, answer through its dispatcher, open addresses with its host and
    /// serve test adverts measured against its window, answering as <paramref name="adverts"/>
    /// says (the network's own defaults when null).
    /// </summary>
    /// <param name="runtime">The runtime the game will run in.</param>
    /// <param name="imageDecoder">The host's picture decoder, for the catalogue's icons.</param>
    /// <param name="adverts">How the test network answers; its own defaults when null.</param>
    /// <param name="solverTables">The solver's tables; the process's shared ones (<see cref="ProcessTables"/>) when null.</param>
    public static QuindleServices Local(Runtime runtime, IImageDecoder? imageDecoder = null, TestAdNetworkSettings? adverts = null,
        SolverTables? solverTables = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var host = runtime.Host;
        var reporter = runtime.StorageProblems;
        return new()
        {
            ImageDecoder = imageDecoder,
            AnalyticsSdk = new JsonLinesAnalyticsSdk(runtime.DataFolder, reporter: reporter),
            RuntimeAnalytics = new JsonLinesRuntimeAnalytics(runtime.DataFolder, reporter: reporter),
            PlatformBridge = new LocalPlatformBridge(),
            ShortestPaths = new OptimalShortestPaths(solverTables ?? ProcessTables(runtime.DataFolder)),
            AdNetwork = new TestAdNetwork(() =>
            {
                var (width, height) = host.WindowSize;
                return new AdScreen(width, height, AdsScreen.Density);
            }, adverts),
            ConsentSdk = new LocalConsentSdk(() => runtime.Preferences, () => runtime.Dispatcher),
            GameServices = new LocalGameServices(() => runtime.Saves, () => runtime.Dispatcher, () => reporter,
                knownIds: () => ProfileServiceIds(runtime)),
            InAppBrowser = new SystemBrowser(host.OpenUrl),
            RatePrompt = new LocalRatePrompt(() => runtime.Preferences, host.OpenUrl, online: () => host.IsInternetReachable),
            PushMessaging = new LocalPushMessaging(),
            NotificationPermissions = new LocalNotificationPermissions(() => runtime.Preferences),
            RemoteDatabase = new HttpRemoteDatabase(SharedFetcher.Value),
            CloudStorage = new HttpCloudStorage(SharedFetcher.Value),
        };
    }

    /// <summary>The services' ids of the profile's achievements and leaderboards on this platform: the only ones the local services keep.</summary>
    private static HashSet<string> ProfileServiceIds(Runtime runtime)
    {
        var profile = ProjectProfileLoader.Of(runtime);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in profile.Achievements.Select(a => a.GsIds).Concat(profile.Leaderboards.Select(l => l.GsIds)))
            if (id.Platforms.Contains(DeviceInfo.MobilePlatform)) ids.Add(id.Value);
        return ids;
    }

    /// <summary>Hands every local stand-in among the services the game's presenter of its views, once.</summary>
    internal void AttachStandIns(IStandInPresenter presenter)
    {
        object?[] all = [AnalyticsSdk, RuntimeAnalytics, PlatformBridge, ShortestPaths, AdNetwork, ConsentSdk, ServicesCore, DependencyChecker,
            GameServices, InAppBrowser, RatePrompt, PushMessaging, NotificationPermissions, RemoteDatabase, CloudStorage, ImageDecoder];
        foreach (var service in all)
            if (service is IPresentedStandIn standIn) standIn.Attach(presenter);
    }

    internal void RegisterWith(ServiceRegistry registry)
    {
        registry.Register(AnalyticsSdk);
        registry.Register(RuntimeAnalytics);
        registry.Register(PlatformBridge);
        if (ShortestPaths != null) registry.Register(ShortestPaths);
        registry.Register(AdNetwork);
        registry.Register(ConsentSdk);
        registry.Register(ServicesCore);
        registry.Register(DependencyChecker);
        if (GameServices != null) registry.Register(GameServices);
        if (InAppBrowser != null) registry.Register(InAppBrowser);
        if (RatePrompt != null) registry.Register(RatePrompt);
        if (PushMessaging != null) registry.Register(PushMessaging);
        if (NotificationPermissions != null) registry.Register(NotificationPermissions);
        if (RemoteDatabase != null) registry.Register(RemoteDatabase);
        if (CloudStorage != null) registry.Register(CloudStorage);
        if (ImageDecoder != null) registry.Register(ImageDecoder);
    }
}
