namespace Pimbarello.Engine;

/// <summary>
/// Scenes are builders registered by name. Loading one destroys every object that does not survive scene
/// loads, then builds the new scene. A load asked for during a frame happens at the end of that frame, so
/// the caller finishes its Update on a whole world.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string ActiveSceneName { get; private set; } = "";
    public event Action<string>? SceneLoaded;
    public IEnumerable<string> RegisteredScenes => _builders.Keys;

    public void Register(string name, Action builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered under the name \"{name}\".", nameof(name));
        if (_runtime.InFrame) _pending = name;
        else Load(name);
    }

    internal void RunPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Load(name);
    }

    private void Load(string name)
    {
        foreach (var go in _runtime.Objects.Where(o => o.Parent == null && !o.SurvivesSceneLoads).ToArray())
            go.DestroyNow();
        ActiveSceneName = name;
        _builders[name]();
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>A template builds a fresh hierarchy each time; live objects are never deep-copied.</summary>
public sealed class Template
{
    private readonly Func<GameObject?, GameObject> _build;
    public Template(string name, Func<GameObject?, GameObject> build) { Name = name; _build = build; }
    public string Name { get; }

    public GameObject Instantiate(GameObject? parent = null) => _build(parent);

    public T Instantiate<T>(GameObject? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {Name} has no {typeof(T).Name}.");
}
