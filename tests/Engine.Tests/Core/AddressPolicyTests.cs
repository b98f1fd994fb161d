using Tarvik.Engine.Hosting;

namespace Tarvik.Engine.Tests.Core;

public sealed class AddressPolicyTests
{
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("HTTP://Example.org/a b", "http://example.org/a%20b")]
    [InlineData("mailto:help@example.org?subject=Hi there", "mailto:help@example.org?subject=Hi%20there")]
    [InlineData("MailTo:help@example.org", "mailto:help@example.org")]
    [InlineData("  https://example.org  ", "https://example.org/")]
    public void Accepts_web_and_mail_addresses_escaped(string url, string expected)
    {
        Assert.True(AddressPolicy.TryAccept(url, out var safe));
        Assert.Equal(expected, safe);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("market://details?id=x")]
    [InlineData("steam://run/1")]
    [InlineData("http://")]
    public void Refuses_every_other_address(string? url)
    {
        Assert.False(AddressPolicy.TryAccept(url, out var safe));
        Assert.Null(safe);
    }
}
