/*
 * Locates the repository once, by climbing from the test binaries' folder to the nearest folder
 * that holds the solution file, and resolves paths against it.
 */
namespace Pimbarello.Game.Tests.Support;

/// <summary>The repository this test run was built from.</summary>
public static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln"))) return dir.FullName;
        // Thrown while the static Root is initialised, so a caller meets it wrapped in a
        // TypeInitializationException.
        throw new DirectoryNotFoundException("Pimbarello.sln not found above " + AppContext.BaseDirectory);
    }

    public static string PathOf(params string[] parts) => Path.Combine(new[] { Root }.Concat(parts).ToArray());
}
