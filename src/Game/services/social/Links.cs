namespace Tarvik.MobileExtensions;

/// <summary>The pages opened in the in-app browser.</summary>
public enum Links
{
    Privacy = 0,
    Facebook = 1,
    Twitter = 2,
    Terms = 3,
}
