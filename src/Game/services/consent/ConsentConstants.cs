namespace Tarvik.Consent;

/// <summary>The fixed values of the privacy-and-terms dialog.</summary>
public static class Constants
{
    /// <summary>The text set shown when the system language has none of its own.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>The folder of the text sets: "Models/&lt;Language&gt;".</summary>
    public const string ModelsFolder = "Models";

    /// <summary>The preferences key of the stored agreement.</summary>
    public const string PrivacyAndTermsKey = "PrivacyAndTerms";

    public const float FadeInAlpha = 0.65f;
    public const float FadeOutAlpha = 0f;
    public const float FadeDuration = 0.2f;
    public const float ScaleDuration = 0.75f;
    public const float InAmplitude = 1.75f;
    public const float InPeriod = 1.75f;
    public const float OutAmplitude = 1.5f;
    public const float OutPeriod = 0.75f;
}
