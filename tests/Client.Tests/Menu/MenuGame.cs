using System.IO.Compression;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>
/// A headless game on the menu scene against a server, with helpers that read like what a parent does:
/// press, type, wait for a panel.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public MenuGame(string server, string? dataFolder = null, IRandomSource? random = null)
    {
        Client = new ClientGame(server, dataFolder: dataFolder);
        if (random != null) Host.Runtime.Random = random;
        GameScenes.RegisterAll(Host.Runtime);
        Host.LoadScene(SceneLoader.WELCOME);
        Host.Step();
    }

    public ClientGame Client { get; }
    public HeadlessHost Host => Client.Host;
    public Welcome Welcome => GameObject.FindObjectOfType<Welcome>()!;

    public void Until(Func<bool> condition, string what, double seconds = 20) => Client.Until(condition, seconds, what);

    public void UntilPanel(string panel) => Until(() => Welcome.currentMenu == panel && !Welcome.IsLoadingShown, "the panel " + panel);

    public GameObject Panel(string name) => Welcome.menuElements[name];

    public T Screen<T>(string panel) where T : BaseScreen => Panel(panel).GetComponent<T>()!;

    /// <summary>A shown object by name under a root (the first match, depth first).</summary>
    public static GameObject Find(GameObject root, string name) =>
        FindOrNull(root, name) ?? throw new InvalidOperationException("No shown object named " + name + " under " + root.name);

    public static GameObject? FindOrNull(GameObject root, string name)
    {
        if (root.name == name && root.activeInHierarchy) return root;
        foreach (var child in root.Children)
            if (FindOrNull(child, name) is { } hit) return hit;
        return null;
    }

    public void Click(GameObject target)
    {
        Client.Bind();
        Host.Click(target);
    }

    public void Click(Component target) => Click(target.gameObject);

    public void ClickNamed(GameObject root, string name) => Click(Find(root, name));

    public void TypeInto(InputField field, string text)
    {
        Client.Bind();
        Host.Click(field.gameObject);
        Host.Type(text);
    }

    /// <summary>Two tiny bundles of a few hundred kilobytes in the server's folder.</summary>
    public static void PutBundles(RealServer server, params string[] ids)
    {
        foreach (var id in ids)
        {
            var file = Path.Combine(server.BundlesFolder, id + ".bundle");
            using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
            var entry = zip.CreateEntry("data/" + id + ".bin", CompressionLevel.NoCompression);
            using var stream = entry.Open();
            var bytes = new byte[300_000];
            new System.Random(id.Length).NextBytes(bytes);
            stream.Write(bytes);
        }
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>A random source that hands out the given numbers in turn, then repeats the last.</summary>
public sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private int _next;
    public int Range(int minInclusive, int maxExclusive)
    {
        var v = values[Math.Min(_next, values.Length - 1)];
        _next++;
        return Math.Clamp(v, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    }
    public float Range(float minInclusive, float maxExclusive) => minInclusive;
}
