namespace Tarvik.Quindle.Desktop.Tests;

public class HostPolicyTests
{
    [Theory]
    [InlineData("English", new[] { "en" })]
    [InlineData("German", new[] { "de-DE" })]
    [InlineData("Russian", new[] { "ru_RU.UTF-8" })]
    [InlineData("Portuguese", new[] { "PT-br" })]
    [InlineData("Norwegian", new[] { "nb" })]
    [InlineData("French", new[] { "xx", "fr" })]
    [InlineData("English", new[] { "C" })]
    [InlineData("English", new string[0])]
    [InlineData("Ukrainian", new[] { "", "uk" })]
    public void Language_is_the_first_known_code_in_english(string expected, string[] codes)
    {
        Assert.Equal(expected, LanguageNames.FromCodes(codes));
    }
}
