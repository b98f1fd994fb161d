namespace Tarvik.Quindle.Desktop.Tests;

public class DesktopOptionsTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    private static readonly Func<string, string?> HomeOnly = Env(("HOME", "/home/p"));

    [Fact]
    public void Defaults_without_arguments()
    {
        var o = DesktopOptions.Parse([], HomeOnly);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.QuitAfterSeconds);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.ShowHelp);
        Assert.False(o.ShowVersion);
        Assert.Equal("/home/p/.local/share/Tilewick", o.DataFolder);
    }

    [Fact]
    public void Reads_every_option()
    {
        var o = DesktopOptions.Parse(
            ["--size", "800x600", "--quit-after", "2.5", "--screenshot", "/tmp/a.png", "--data-dir", "/tmp/d", "--help", "--version"], HomeOnly);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(2.5, o.QuitAfterSeconds);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataFolder);
        Assert.True(o.ShowHelp);
        Assert.True(o.ShowVersion);
    }

    public static TheoryData<string?, string?, string?, string> DataFolders => new()
    {
        // argument, TILEWICK_DATA_DIR, XDG_DATA_HOME -> folder
        { "/arg", "/env", "/xdg", "/arg" },
        { null, "/env", "/xdg", "/env" },
        { null, null, "/xdg", "/xdg/Tilewick" },
        { null, "", "/xdg", "/xdg/Tilewick" },
        { null, null, "relative/xdg", "/home/p/.local/share/Tilewick" },
        { null, null, null, "/home/p/.local/share/Tilewick" },
    };

    [Theory, MemberData(nameof(DataFolders))]
    public void Data_folder_prefers_argument_then_environment_then_xdg_then_home(string? arg, string? env, string? xdg, string expected)
    {
        var vars = new List<(string, string)> { ("HOME", "/home/p") };
        if (env != null) vars.Add(("TILEWICK_DATA_DIR", env));
        if (xdg != null) vars.Add(("XDG_DATA_HOME", xdg));
        string[] args = arg == null ? [] : ["--data-dir", arg];
        Assert.Equal(expected, DesktopOptions.Parse(args, Env(vars.ToArray())).DataFolder);
    }

    [Theory]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "-5x960")]
    [InlineData("--size", "axb")]
    [InlineData("--size", "540x960x2")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--quit-after", "Infinity")]
    [InlineData("--frobnicate", null)]
    [InlineData("--size", null)]
    [InlineData("--screenshot", null)]
    [InlineData("--data-dir", "")]
    public void Refuses_bad_arguments_with_a_message(string option, string? value)
    {
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args, HomeOnly));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void Quit_after_zero_is_allowed()
    {
        Assert.Equal(0, DesktopOptions.Parse(["--quit-after", "0"], HomeOnly).QuitAfterSeconds);
    }
}

public class PromoUrlOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080", null, "http://127.0.0.1:8080")]
    [InlineData(null, "https://cdn.test/promo", "https://cdn.test/promo")]
    [InlineData("http://arg.test", "http://env.test", "http://arg.test")]
    [InlineData(null, null, null)]
    [InlineData(null, "", null)]
    public void The_catalogue_address_comes_from_the_option_then_the_environment(string? arg, string? env, string? expected)
    {
        string[] args = arg == null ? [] : ["--promo-url", arg];
        var options = DesktopOptions.Parse(args, name => name switch { "HOME" => "/home/p", "TILEWICK_PROMO_URL" => env, _ => null });
        Assert.Equal(expected, options.PromoUrl);
    }

    [Theory]
    [InlineData("file:///srv/promo")]
    [InlineData("ftp://cdn.test/promo")]
    [InlineData("127.0.0.1:8080")]
    [InlineData("")]
    public void Only_a_web_address_is_taken(string url)
    {
        Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(["--promo-url", url], _ => "/home/p"));
        if (url.Length > 0)
            Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse([], name => name == "TILEWICK_PROMO_URL" ? url : "/home/p"));
    }
}
