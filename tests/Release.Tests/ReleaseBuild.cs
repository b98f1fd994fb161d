using System.Text.RegularExpressions;
using Tarvik.Quindle.E2E.Tests.Harness;

namespace Tarvik.Quindle.Release.Tests;

/// <summary>
/// The release, made once for the whole test run by tools/release/build.sh: every test that
/// needs it waits for the same build.
/// </summary>
internal sealed partial class ReleaseBuild
{
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(30);
    private static readonly Lazy<ReleaseBuild> Made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private ReleaseBuild(string version, string log)
    {
        Version = version;
        Log = log;
    }

    /// <summary>The project profile's version, read from the profile itself.</summary>
    public string Version { get; }

    /// <summary>What the script printed.</summary>
    public string Log { get; }

    public static string Folder => Path.Combine(RepositoryPaths.Root, "artifacts", "release");

    public string Archive => Path.Combine(Folder, $"tilewick-{Version}-linux-x64.tar.gz");
    public string Package => Path.Combine(Folder, $"tilewick_{Version}_amd64.deb");
    public string WindowsZip => Path.Combine(Folder, $"tilewick-{Version}-win-x64.zip");

    /// <summary>The release; skips the test when the tools to make it are missing (fails under CI).</summary>
    public static ReleaseBuild Get()
    {
        Command.Require("dotnet", "dpkg-deb", "zip", "tar", "gzip");
        return Made.Value;
    }

    private static ReleaseBuild Make()
    {
        var profile = File.ReadAllText(Path.Combine(RepositoryPaths.Root, "src", "Game", "content", "profile.json"));
        var version = ProfileVersion().Match(profile).Groups[1].Value;
        var result = Command.Run("bash", [Path.Combine(RepositoryPaths.Root, "tools", "release", "build.sh")], BuildLimit);
        if (!result.Succeeded) throw new InvalidOperationException($"tools/release/build.sh failed: {result}");
        return new ReleaseBuild(version, result.StandardOutput + result.StandardError);
    }

    [GeneratedRegex("\"Version\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex ProfileVersion();
}
