/*
 * Holds the scene tree and carries activation and destruction through it. A new object registers
 * with the current runtime, then takes its place under a parent; from there SetActive, SetParent
 * and DestroyNow compare or read the effective active state and pass changes on to the components,
 * then down to the children. Effective activity is computed from the ancestors rather than stored.
 * The static searches work over the runtime's lists of objects and components, and Destroy uses
 * its end-of-frame list while a frame is running.
 */
namespace Pimbarello.Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a place in the hierarchy and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;
    private readonly Runtime _runtime;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public GameObject? Parent { get; private set; }
    public ReadOnlyItems<GameObject> Children => new(_children);
    public ReadOnlyItems<Component> Components => new(_components);
    public bool Destroyed { get; private set; }
    public bool SurvivesSceneLoads { get; internal set; }
    public string SceneName { get; internal set; }
    public Runtime Runtime => _runtime;

    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;

    public GameObject(string name = "GameObject", GameObject? parent = null, bool ui = false)
    {
        _runtime = Runtime.Current;
        this.name = name;
        // Only a starting value: SetParent below replaces it with the parent's scene name.
        SceneName = _runtime.Scenes.ActiveSceneName;
        // A child of a UI object gets a RectTransform even when ui is false.
        transform = ui || (parent?.transform is RectTransform) ? new RectTransform() : new Transform();
        transform.Attach(this);
        _runtime.Register(this);
        if (parent != null) SetParent(parent);
    }

    /// <summary>Makes a UI object (with a RectTransform) under <paramref name="parent"/>.</summary>
    public static GameObject CreateUI(string name, GameObject? parent) => new(name, parent, ui: true);

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Climbs to the root on each read. An object with its own flag on is still inactive when an
    /// ancestor is off.
    /// </summary>
    public bool activeInHierarchy => !Destroyed && _activeSelf && (Parent == null || Parent.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        // The effective state is compared before and after: switching on a child of an inactive
        // parent only stores the flag, and its components hear of it when the parent is activated.
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    internal void PropagateActivation(bool nowActive)
    {
        // Walks copies, since the callbacks may add or remove components and children. A child
        // whose own flag is off is skipped with its whole branch, as it is inactive before and
        // after.
        foreach (var c in _components.ToArray()) c.OnHierarchyActiveChanged(nowActive);
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActivation(nowActive);
    }

    public void SetParent(GameObject? parent, int? siblingIndex = null)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        // Climbs from the new parent before anything is changed, so a refused move leaves the tree
        // as it was. A cycle would make activeInHierarchy recurse without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be moved under its own child.");
        var wasActive = activeInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            // The index counts the siblings after this object left its old place: with A, B, C,
            // moving A to 2 under the same parent gives B, C, A. A missing, negative or too large
            // index appends.
            if (siblingIndex is int i && i >= 0 && i <= parent._children.Count) parent._children.Insert(i, this);
            else parent._children.Add(this);
            SceneName = parent.SceneName;
            SurvivesSceneLoads = parent.SurvivesSceneLoads;
        }
        var nowActive = activeInHierarchy;
        // Sent once the tree is in its new shape, so callbacks see the new parent.
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;
    public void SetAsLastSibling() { if (Parent != null) { Parent._children.Remove(this); Parent._children.Add(this); } }
    public void SetAsFirstSibling() { if (Parent != null) { Parent._children.Remove(this); Parent._children.Insert(0, this); } }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {name}.");
        // Attached and listed before activation, because Awake and OnEnable may run inside this
        // call and use gameObject or GetComponent. On an inactive object they wait for its
        // activation.
        _components.Add(component);
        component.Attach(this);
        _runtime.Components.Add(component);
        _runtime.PendingStart.Add(component);
        if (activeInHierarchy) component.OnHierarchyActiveChanged(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins; T may be an interface, as it need not derive from
        // Component.
        foreach (var c in _components) if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding or removing components while enumerating it
    /// throws; copy it first.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.Destroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first, this object before its children. Unless inactive ones are included, an
        // inactive object ends the search of its whole branch.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not look at active flags.
        for (var go = this; go != null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The child with this name, or a path of names separated by "/".</summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Each part is matched among direct children, inactive ones included. The first child
            // of that name is followed with no going back, so a second "A" is not tried when "A/B"
            // fails under the first.
            current = current._children.FirstOrDefault(c => c.name == part);
            if (current == null) return null;
        }
        return current;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // Children are copied when the walk reaches their parent, so a caller may reparent or
        // destroy the objects it is given.
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants()) yield return d;
    }

    internal void DestroyNow()
    {
        if (Destroyed) return;
        var wasActive = activeInHierarchy;
        // Children go first, while this object still counts as active, so theirs get OnDisable
        // too. Each removes itself from the list, hence the copy.
        foreach (var child in _children.ToArray()) child.DestroyNow();
        // All components are disabled before the first is destroyed, so an OnDisable can still
        // reach its siblings.
        if (wasActive) foreach (var c in _components.ToArray()) c.OnHierarchyActiveChanged(false);
        foreach (var c in _components.ToArray()) c.DestroyComponent(callDisable: false);
        Destroyed = true;
        Parent?._children.Remove(this);
        Parent = null;
        _runtime.Unregister(this);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- Finding and destroying, as game code expects them ----

    /// <summary>The first active object with this name (or a "/" path from a root object).</summary>
    public static GameObject? Find(string name)
    {
        var rt = Runtime.Current;
        if (name.Contains('/'))
        {
            var first = name.Split('/')[0];
            // For "Canvas/Menu" this tries each active root named "Canvas" and looks for "Menu"
            // below it, going on to the next root when the match is missing or inactive.
            foreach (var root in rt.Objects.Where(o => o.Parent == null && o.name == first && o.activeInHierarchy).ToArray())
            {
                var found = name.Length == first.Length ? root : root.FindChild(name[(first.Length + 1)..]);
                if (found is { activeInHierarchy: true }) return found;
            }
            return null;
        }
        return rt.Objects.FirstOrDefault(o => o.name == name && o.activeInHierarchy);
    }

    public static GameObject? FindWithTag(string tag) =>
        Runtime.Current.Objects.FirstOrDefault(o => o.tag == tag && o.activeInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Runtime.Current.Objects.Where(o => o.tag == tag && o.activeInHierarchy).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>
    /// Returns an array of its own, so a caller may destroy what it finds while looping over it.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.Components
            .Where(c => !c.Destroyed && (includeInactive || c.gameObject.activeInHierarchy))
            .OfType<T>().ToArray();

    /// <summary>Destroys at the end of the current frame (at once when no frame is running).</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.Destroyed) return;
        var rt = go._runtime;
        // Until the end of the frame the object stays active and not Destroyed, so a second call
        // passes the check above; Contains keeps it listed once.
        if (rt.InFrame) { if (!rt.DestroyAtEndOfFrame.Contains(go)) rt.DestroyAtEndOfFrame.Add(go); }
        else go.DestroyNow();
    }

    public static void DestroyImmediate(GameObject? go) => go?.DestroyNow();

    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        // Unlike an object, a component is destroyed at once, even during a frame.
        c.DestroyComponent(callDisable: true);
    }

    public static void DontDestroyOnLoad(GameObject go)
    {
        // Marks the whole tree from its root, whichever object was passed; objects parented into
        // it later take the flag in SetParent.
        var root = go;
        while (root.Parent != null) root = root.Parent;
        foreach (var d in root.SelfAndDescendants()) d.SurvivesSceneLoads = true;
    }

    public override string ToString() => name;
}
