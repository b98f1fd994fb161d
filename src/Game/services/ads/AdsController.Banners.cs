using System.Numerics;
using Tarvik.Platform.Ads;
using Tarvik.UI;

namespace Tarvik.MobileExtensions;

/// <summary>The banner at the top and the medium rectangle: their units, sizes and places for the window as it is now.</summary>
public sealed partial class AdsController
{
    // ---- Banner ----

    /// <summary>Whether the banner is to be shown; it survives the banner's replacement.</summary>
    public bool BannerVisible
    {
        get => _banner.Visible;
        set => _banner.Visible = value;
    }

    /// <summary>The banner's size on screen in pixels for the current orientation and window.</summary>
    public Vector2 BannerSize
    {
        get
        {
            MeasureBanners();
            return AdsScreen.CurrentOrientation == Orientation.Portrait ? _portraitBannerSize : _landscapeBannerSize;
        }
    }

    /// <summary>The banner's height in canvas units: what every screen keeps free at its top.</summary>
    public float BannerHeightScaled => BannerSize.Y / Math.Max(AdsScreen.ScaleFactor, 0.01f);

    /// <summary>The unit for the current orientation; an unknown orientation takes the landscape unit.</summary>
    internal string BannerId
    {
        get
        {
            MeasureBanners();
            return AdsScreen.CurrentOrientation == Orientation.Portrait ? _bannerPortraitId : _bannerLandscapeId;
        }
    }

    internal AdSize BannerAdSize
    {
        get
        {
            MeasureBanners();
            return AdsScreen.CurrentOrientation == Orientation.Portrait ? _portraitAdSize : _landscapeAdSize;
        }
    }

    /// <summary>What the banner's units and sizes are measured from.</summary>
    private readonly record struct BannerScreen((int Width, int Height) Pixels, Vector2 Insets, float Density);

    /// <summary>
    /// Picks the banner units and measures the banner for both orientations, as a start at the
    /// window's present size would: a window that changes size is a screen that changes size, and
    /// what it shows must not depend on the size the game started at. Measured again only when
    /// the window, its margins or its density changed.
    /// </summary>
    private void MeasureBanners()
    {
        if (_bannerUnits is not { } units) return;
        var screen = new BannerScreen(AdsScreen.ScreenPixels, AdsScreen.SafeInsetsSize, AdsScreen.Density);
        if (_bannerScreen == screen) return;
        _bannerScreen = screen;
        _bannerTablet = AdsScreen.IsTablet;
        _bannerPortraitId = _bannerTablet ? units.TabletPortrait : units.PhonePortrait;
        _bannerLandscapeId = _bannerTablet ? units.TabletLandscape : units.PhoneLandscape;
        _portraitAdSize = CalculateAdSizeInDp(Orientation.Portrait);
        _landscapeAdSize = CalculateAdSizeInDp(Orientation.Landscape);
        _portraitBannerSize = CalculateAdSizeInPixels(_bannerPortraitId, _portraitAdSize, Orientation.Portrait);
        _landscapeBannerSize = CalculateAdSizeInPixels(_bannerLandscapeId, _landscapeAdSize, Orientation.Landscape);
    }

    /// <summary>
    /// Makes the banner for the current orientation when that, or the banner's unit or size for
    /// the window as it is now, changed since the last one (or when forced); otherwise reports the
    /// last banner's result again.
    /// </summary>
    public void CreateBanner(bool force)
    {
        var orientation = AdsScreen.CurrentOrientation;
        var banner = (orientation, BannerId, BannerSize);
        if (orientation == _lastBannerOrientation && _lastBanner == banner && !force)
        {
            if (_banner.LastLoaded) OnBannerLoaded?.Invoke();
            else OnBannerFailedToLoad?.Invoke();
            return;
        }

        _lastBannerOrientation = orientation;
        _lastBanner = banner;
        _banner.Load(Network.CreateBanner(BannerId, BannerAdSize, AdPosition.Top));
    }

    public void DestroyBanner() => _banner.Destroy();

    private AdSize CalculateAdSizeInDp(Orientation orientation)
    {
        if (!_bannerTablet && orientation == Orientation.Landscape) return AdSize.SmartBanner;
        var adOrientation = orientation == Orientation.Portrait ? AdOrientation.Portrait : AdOrientation.Landscape;
        return Network.AnchoredAdaptiveBannerSize(adOrientation, AdSize.FullWidth);
    }

    /// <summary>The banner's pixel size: measured by the SDK for adaptive sizes, else (or when it cannot tell) from the height table.</summary>
    private Vector2 CalculateAdSizeInPixels(string adUnitId, AdSize adSize, Orientation orientation)
    {
        if (!adSize.IsSmartBanner)
        {
            // A view made only to be measured: never loaded, never shown, released at once.
            var probe = Network.CreateBanner(adUnitId, adSize, AdPosition.Top);
            var measured = new Vector2(probe.WidthInPixels, probe.HeightInPixels);
            probe.Destroy();
            if (measured.X > 0 && measured.Y > 0) return measured;
        }
        return BannerSizeInPixelsBasedOnDp(orientation);
    }

    /// <summary>The full width, and 32, 50 or 90 dp of height by the screen height available in <paramref name="orientation"/>.</summary>
    internal Vector2 BannerSizeInPixelsBasedOnDp(Orientation orientation)
    {
        var (w, h) = AdsScreen.ScreenPixels;
        var insets = AdsScreen.SafeInsetsSize;
        float a = orientation == Orientation.Portrait ? w : h;
        float b = orientation == Orientation.Portrait ? h : w;
        float available, width;
        if (a > b)
        {
            // The screen is turned the other way than the orientation asked about.
            available = w - insets.X;
            width = h;
        }
        else
        {
            available = h - insets.Y;
            width = w;
        }
        float dp = available / AdsScreen.Density;
        float height = dp < _screenHeightSmall ? _bannerHeightSmall : dp <= _screenHeightMedium ? _bannerHeightMedium : _bannerHeightBig;
        return new Vector2(width, height * AdsScreen.NativeDensity);
    }

    // ---- Medium rectangle ----

    public bool MediumRectangleVisible
    {
        get => _mediumRectangle.Visible;
        set => _mediumRectangle.Visible = value;
    }

    /// <summary>
    /// Makes the medium rectangle, as large a multiple of 300 x 250 dp as fits the width (half the
    /// width in landscape). A screen too narrow for even one gets none and hears of a failed load.
    /// </summary>
    public void CreateMediumRectangle()
    {
        DestroyMediumRectangle();
        var (size, x, y) = CalculateMediumRectangleCoordinates();
        if (size.Width <= 0)
        {
            OnMediumRectangleFailedToLoad?.Invoke();
            return;
        }
        _mediumRectangle.Load(Network.CreateBanner(_mediumRectangleId, size, AdPosition.At(x, y)));
    }

    public void DestroyMediumRectangle() => _mediumRectangle.Destroy();

    /// <summary>The medium rectangle's size and top-left position in dp: centred in the upper half in portrait, in the left half in landscape.</summary>
    internal (AdSize Size, int X, int Y) CalculateMediumRectangleCoordinates()
    {
        var (screenWidth, screenHeight) = AdsScreen.ScreenPixels;
        var insets = AdsScreen.SafeInsetsSize;
        float w = MathF.Ceiling((screenWidth - insets.X) / AdsScreen.NativeDensity);
        float h = MathF.Ceiling((screenHeight - insets.Y) / AdsScreen.NativeDensity);
        var unit = AdSize.MediumRectangle;
        float x, y;
        int k;
        if (AdsScreen.CurrentOrientation == Orientation.Portrait)
        {
            k = (int)MathF.Floor(w / unit.Width);
            x = (w - unit.Width * k) * 0.5f;
            y = (h * 0.5f - unit.Height * k) * 0.5f;
        }
        else
        {
            k = (int)MathF.Floor(w * 0.5f / unit.Width);
            x = (w * 0.5f - unit.Width * k) * 0.5f;
            y = (h - unit.Height * k) * 0.5f;
        }
        return (new AdSize(unit.Width * k, unit.Height * k, AdSizeKind.Fixed), (int)x, (int)y);
    }

}
