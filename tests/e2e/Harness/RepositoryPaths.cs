namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>Where the built game and the screenshot folder are, found from the test assembly's own folder.</summary>
internal static class RepositoryPaths
{
    private const string SolutionFile = "Tilewick.slnx";

    public static string Root { get; } = FindRoot();

    /// <summary>
    /// The game's entry assembly: TILEWICK_E2E_GAME if set (a Tilewick.dll, or a native executable
    /// such as the ahead-of-time build's Tilewick), else Release (the test command builds Release),
    /// else Debug.
    /// </summary>
    public static string GameAssembly
    {
        get
        {
            if (Environment.GetEnvironmentVariable("TILEWICK_E2E_GAME") is { Length: > 0 } chosen)
                return File.Exists(chosen) ? Path.GetFullPath(chosen) : throw new FileNotFoundException($"TILEWICK_E2E_GAME names no file: {chosen}");
            foreach (var configuration in new[] { "Release", "Debug" })
            {
                var path = Path.Combine(Root, "src", "Desktop", "bin", configuration, "net10.0", "Tilewick.dll");
                if (File.Exists(path)) return path;
            }
            throw new FileNotFoundException(
                $"The game is not built: no src/Desktop/bin/{{Release,Debug}}/net10.0/Tilewick.dll under {Root}. " +
                "Build the solution first (./test.sh does).");
        }
    }

    /// <summary>tests/e2e/out, kept out of version control; screenshots for people to look at go here.</summary>
    public static string OutputFolder
    {
        get
        {
            var folder = Path.Combine(Root, "tests", "e2e", "out");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No folder above {AppContext.BaseDirectory} holds {SolutionFile}.");
    }
}
