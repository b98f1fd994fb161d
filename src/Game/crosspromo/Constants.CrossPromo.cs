using Tarvik.Quindle;

namespace Tarvik.CrossPromo;

/// <summary>The cross-promotion's fixed values: remote names, local files, record keys, the popup's timing and its analytics.</summary>
public static class Constants
{
    /// <summary>Seconds after the start's initialisation before the catalogue is refreshed.</summary>
    public const float FetchDelay = 1.5f;

    public const int DefaultCap = 3;
    public const string DefaultLanguage = "English";

    public const string PlatformAndroid = "Android";
    public const string PlatformiOS = "iOS";
    public const string PlatformAmazon = "Amazon";

    /// <summary>The promo data file of the save-file store.</summary>
    public const string Filename = "PromoData.es3";

    public const string RootName = "CrossPromo";
    public const string VersionName = "Version";
    public const string CapName = "Cap";
    public const string GamesName = "Games";

    public const string ImageExtension = ".png";

    /// <summary>The longest icon download; a longer one is dropped while it streams.</summary>
    public const long MaxIconBytes = 4_194_304;

    public const string IdKey = "Id";
    public const string PriorityKey = "Priority";
    public const string TitlesKey = "Titles";
    public const string DescriptionsKey = "Descriptions";
    public const string StoreUrlsKey = "StoreUrls";
    public const string ImageUrlKey = "ImageUrl";
    public const string OkTextsKey = "OkTexts";
    public const string CancelTextsKey = "CancelTexts";

    public const float ShowDelay = 1.0f;
    public const float ScaleDuration = 0.75f;
    public const float FadeDuration = 0.2f;
    public const float FadeInAlpha = 0.65f;
    public const float FadeOutAlpha = 0f;
    public const float InAmplitude = 1.75f;
    public const float InPeriod = 1.75f;
    public const float OutAmplitude = 1.5f;
    public const float OutPeriod = 0.75f;

    public const string EventImpression = "CrossPromoImpression";
    public const string EventClicked = "CrossPromoClick";
    public const string ParameterGameId = "GameId";

    /// <summary>The remote node "CrossPromo/{child}".</summary>
    public static string NodePath(string child) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", RootName, child);

    /// <summary>The local catalogue folder in the data folder <paramref name="dataFolder"/>.</summary>
    public static string FolderPath(string dataFolder) => Path.Join(dataFolder, RootName);

    /// <summary>The stored catalogue text in the data folder <paramref name="dataFolder"/>.</summary>
    public static string DataPath(string dataFolder) => Path.Join(FolderPath(dataFolder), "Data.txt");

    /// <summary>
    /// The remote database's address: the run's own (<paramref name="promoUrl"/>, from --promo-url)
    /// before the profile's; empty when neither is configured, and then the catalogue is never refreshed.
    /// </summary>
    public static string RemoteDatabaseUrl(string? promoUrl) =>
        !string.IsNullOrEmpty(promoUrl) ? promoUrl : ProjectProfileLoader.Current.RemoteDatabaseUrl;

    /// <summary>The storage bucket's address: "Storage" under the run's own address, else the profile's.</summary>
    public static string StorageBucketUrl(string? promoUrl) =>
        !string.IsNullOrEmpty(promoUrl) ? promoUrl.TrimEnd('/') + "/Storage" : ProjectProfileLoader.Current.StorageBucketUrl;
}
