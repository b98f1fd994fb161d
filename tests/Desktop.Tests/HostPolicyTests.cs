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
    [InlineData("ChineseSimplified", new[] { "zh-CN" })]
    [InlineData("ChineseSimplified", new[] { "zh_SG.UTF-8" })]
    [InlineData("ChineseSimplified", new[] { "zh-Hans" })]
    [InlineData("ChineseSimplified", new[] { "zh-Hans-HK" })] // the script tells the writing before the region
    [InlineData("ChineseTraditional", new[] { "zh-TW" })]
    [InlineData("ChineseTraditional", new[] { "zh_HK" })]
    [InlineData("ChineseTraditional", new[] { "zh-Hant" })]
    [InlineData("ChineseTraditional", new[] { "zh-Hant-CN" })]
    [InlineData("Chinese", new[] { "zh" })]
    public void Language_is_the_first_known_code_in_english(string expected, string[] codes)
    {
        Assert.Equal(expected, LanguageNames.FromCodes(codes));
    }
}
