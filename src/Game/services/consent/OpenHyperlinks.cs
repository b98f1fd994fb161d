using Tarvik.Engine;

namespace Tarvik.Consent;

/// <summary>
/// Opens the link under the pointer when the details text is clicked. Only web addresses (http
/// and https) are opened, with the system's handler; a click beside the links does nothing, and
/// the dialog stays up either way. Each web link is a focusable thing too, opened by Enter.
/// </summary>
public sealed class OpenHyperlinks : Component, IPointerClickHandler, Tarvik.UI.IFocusSource
{
    private Label? _label;

    /// <summary>The rich-text label whose links are opened, set on the template.</summary>
    internal void Setup(Label label) => _label = label;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_label?.FindLinkAt(eventData.Position) is not { } link) return;
        Open(link);
    }

    /// <summary>The text's web links, in reading order.</summary>
    public IEnumerable<Tarvik.UI.IFocusable> Focusables
    {
        get
        {
            if (_label == null) yield break;
            var links = _label.Links;
            for (var i = 0; i < links.Count; i++)
                if (IsWebAddress(links[i].Id)) yield return new Tarvik.UI.LinkFocus(_label, i, Open);
        }
    }

    private void Open(TextLink link)
    {
        if (!IsWebAddress(link.Id)) return;
        Runtime.Host.OpenUrl(link.Id.Trim());
    }

    /// <summary>Whether <paramref name="address"/> is an absolute http or https address.</summary>
    internal static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
