/*
 * Locates the repository by climbing from the test binaries' folder to the nearest parent holding
 * Pimbarello.sln, so tests reach committed files whatever the build output path.
 */
namespace Pimbarello.ContentBuilder.Tests;

internal static class RepoFiles
{
    /// <summary>
    /// Searched once, when the type is initialised. If that fails, callers see a
    /// TypeInitializationException wrapping the one from Find.
    /// </summary>
    public static string Root { get; } = Find();

    public static string Bundles => Path.Combine(Root, "assets", "bundles");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
