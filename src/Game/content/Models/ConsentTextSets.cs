namespace Tarvik.Consent;

/// <summary>
/// The privacy dialog's text sets, one JSON object per language, registered as the text templates
/// "Models/&lt;Language&gt;". The details' link regions carry the policy's and the terms' addresses,
/// the profile's own (<see cref="ProjectProfile.PrivacyPolicyLink"/>, <see cref="ProjectProfile.TermsLink"/>),
/// so that the dialog and the info screen open the same pages.
/// </summary>
internal static class ConsentTextSets
{
    private const string PrivacyPolicyAddress = "{privacy-policy}";
    private const string TermsAddress = "{terms}";

    /// <summary>The languages that have a text set.</summary>
    public static IEnumerable<string> Languages => ByLanguage.Keys;

    /// <summary>The text set of <paramref name="language"/> with the addresses of <paramref name="profile"/>.</summary>
    public static string For(string language, ProjectProfile profile) =>
        ByLanguage[language]
            .Replace(PrivacyPolicyAddress, LinkTarget(profile.PrivacyPolicyLink), StringComparison.Ordinal)
            .Replace(TermsAddress, LinkTarget(profile.TermsLink), StringComparison.Ordinal);

    /// <summary>An address as a link region's target: escaped, so no quote or bracket ends the region early.</summary>
    internal static string LinkTarget(string address) => new Uri(address, UriKind.Absolute).AbsoluteUri;

    private static readonly IReadOnlyDictionary<string, string> ByLanguage = new Dictionary<string, string>
    {
        ["English"] = $$"""
            {
              "Title": "Privacy and terms",
              "Description": "Before you play, please read how Tilewick handles your data and the terms you play under.",
              "Agree": "Agree",
              "Details": "Tilewick shows adverts and keeps anonymous statistics of your games. Read the <link=\"{{PrivacyPolicyAddress}}\">Privacy Policy</link> and the <link=\"{{TermsAddress}}\">Terms of Use</link>. By pressing Agree you accept both."
            }
            """,
        ["German"] = $$"""
            {
              "Title": "Datenschutz und Nutzungsbedingungen",
              "Description": "Bevor du spielst, lies bitte, wie Tilewick mit deinen Daten umgeht und unter welchen Bedingungen du spielst.",
              "Agree": "Zustimmen",
              "Details": "Tilewick zeigt Werbung und führt anonyme Statistiken über deine Spiele. Lies die <link=\"{{PrivacyPolicyAddress}}\">Datenschutzerklärung</link> und die <link=\"{{TermsAddress}}\">Nutzungsbedingungen</link>. Mit „Zustimmen“ akzeptierst du beides."
            }
            """,
        ["Russian"] = $$"""
            {
              "Title": "Конфиденциальность и условия",
              "Description": "Прежде чем начать, прочитайте, как Tilewick обращается с вашими данными и на каких условиях вы играете.",
              "Agree": "Принять",
              "Details": "Tilewick показывает рекламу и ведёт анонимную статистику ваших игр. Прочитайте <link=\"{{PrivacyPolicyAddress}}\">Политику конфиденциальности</link> и <link=\"{{TermsAddress}}\">Условия использования</link>. Нажимая «Принять», вы соглашаетесь с ними."
            }
            """,
    };
}
