using System.Collections;
using Tarvik.Engine;
using Tarvik.Platform.Ads;
using Tarvik.UI;

namespace Tarvik.MobileExtensions;

/// <summary>
/// The advertising controller's own canvas, above every screen: it follows the UI orientation to
/// rebuild the banner, and with the local test network it draws that network's placeholders.
/// It survives scene loads, as the controller does.
/// </summary>
internal static class AdsOverlay
{
    /// <summary>Above the game's screens; the privacy dialog and the consent form lie higher still.</summary>
    public const int SortOrder = 1000;

    public static SceneObject Create(AdsController ads, TestAdNetwork? network)
    {
        var root = new SceneObject("Adverts");
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        if (network != null) root.AddComponent<TestAdPlaceholders>(p => p.Setup(network));
        root.MarkSurviveSceneLoad();
        return root;
    }
}

