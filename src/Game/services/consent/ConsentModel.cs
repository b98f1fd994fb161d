using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvik.Engine;

namespace Tarvik.Consent;

/// <summary>
/// The privacy dialog's texts in one language: a title, a description, the Agree button's label,
/// and the details, a rich text whose link regions carry the policy's and the terms' addresses.
/// Stored as a JSON text template under "Models/&lt;Language&gt;".
/// </summary>
public sealed class ConsentModel
{
    public string Title = "";
    public string Description = "";
    public string Agree = "";
    public string Details = "";

    /// <summary>Shown when no text set can be read at all, so the player can still agree.</summary>
    internal static ConsentModel BuiltIn { get; } = new()
    {
        Title = "Privacy and terms",
        Description = "Before you play, please agree to the privacy policy and the terms of use.",
        Agree = "Agree",
        Details = "By pressing Agree you accept the privacy policy and the terms of use.",
    };

    /// <summary>
    /// The text set stored at <paramref name="path"/> among <paramref name="templates"/>; null when there is none, or when it is not a
    /// JSON object with all four texts.
    /// </summary>
    public static ConsentModel? Load(Templates templates, string path)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (templates.LoadText(path) is not { } json) return null;
        try
        {
            var model = JsonSerializer.Deserialize(json, ConsentJson.Default.ConsentModel);
            return model is { Title: not null, Description: not null, Agree: not null, Details: not null }
                   && model.Title.Length > 0 && model.Agree.Length > 0
                ? model
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The reader of <see cref="ConsentModel"/>, made at build time so it needs no reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ConsentModel))]
internal sealed partial class ConsentJson : JsonSerializerContext;
