/*
 * Turns what happens to a game object into lifecycle calls on its behaviours. GameObject calls
 * Attach first, then reports activation through OnHierarchyActiveChanged and removal through
 * DestroyComponent; these, with the enabled setter, lead to Awake, OnEnable, OnDisable and
 * OnDestroy. Private flags keep the calls single and paired, however activation and enabling
 * interleave. Faults in the hooks are logged to the current runtime and go further only when it
 * has RethrowFaults set. Routines are handed to the runtime's scheduler with the component as
 * owner.
 */
using System.Collections;

namespace Pimbarello.Engine;

/// <summary>
/// Behaviour attached to an object. Awake runs when the object first becomes active, Start before the first
/// Update, and routines started here stop when the object is disabled or destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    /// <summary>
    /// Set just before Awake runs; OnDestroy is skipped while it is false, so a component whose
    /// object was never active gets neither call.
    /// </summary>
    private bool _awoken;
    /// <summary>
    /// True from OnEnable until the matching OnDisable, so neither can run twice in a row.
    /// </summary>
    private bool _enabledCalled;
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.rectTransform ?? throw new InvalidOperationException($"{gameObject.name} is not a UI object.");
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool Destroyed { get; private set; }
    internal bool Started { get; set; }
    protected Runtime Runtime => gameObject.Runtime;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // On an unattached component or an inactive object only the flag changes;
            // OnHierarchyActiveChanged reads it when the object becomes active.
            if (_gameObject == null || !gameObject.activeInHierarchy || Destroyed) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => IsLiveAndEnabled;
    internal bool IsLiveAndEnabled => !Destroyed && _enabled && _gameObject != null && gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (Destroyed) return;
        if (active)
        {
            // Awake runs even on a disabled component. It may itself disable or destroy the
            // component, so both states are read again before OnEnable: after enabled = false in
            // Awake, OnEnable waits until enabled is set to true.
            if (!_awoken) { _awoken = true; InvokeSafely(Awake, "Awake"); }
            if (_enabled && !Destroyed) CallEnable();
        }
        else if (_enabledCalled) CallDisable();
    }

    private void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        InvokeSafely(OnEnable, "OnEnable");
    }

    private void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        // Stopped routines leave the scheduler for good; enabling again does not resume them.
        StopAllCoroutines();
        InvokeSafely(OnDisable, "OnDisable");
    }

    /// <summary>
    /// DestroyNow passes false because it has already sent the deactivation itself; destroying a
    /// single component passes true. OnDestroy runs while Destroyed is still false and the
    /// component is still registered.
    /// </summary>
    internal void DestroyComponent(bool callDisable)
    {
        if (Destroyed) return;
        if (callDisable && _enabledCalled) CallDisable();
        // Needed even after CallDisable was skipped, since a disabled component on an active
        // object can hold routines.
        StopAllCoroutines();
        if (_awoken) InvokeSafely(OnDestroy, "OnDestroy");
        Destroyed = true;
        var rt = gameObject.Runtime;
        rt.Components.Remove(this);
        rt.PendingStart.Remove(this);
        foreach (var entry in rt.Singletons.Where(kv => kv.Value == this).ToArray()) rt.Singletons.Remove(entry.Key);
        gameObject.RemoveComponent(this);
    }

    // The frame loop calls these directly: a delegate made for each call would be garbage every frame.
    internal void RunStart()
    {
        try { Start(); }
        catch (Exception ex) when (Swallows(ex, "Start")) { }
    }

    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception ex) when (Swallows(ex, "Update")) { }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception ex) when (Swallows(ex, "LateUpdate")) { }
    }

    /// <summary>Logs the fault; true when the frame goes on, false when it must end (the fault keeps its stack).</summary>
    private bool Swallows(Exception ex, string what)
    {
        Runtime.CurrentOrNull?.Log.Write(LogLevel.Error, $"{GetType().Name}.{what} on {_gameObject?.name}: {ex}");
        // With no current runtime this is null != true, so the fault is swallowed unlogged.
        return Runtime.CurrentOrNull?.RethrowFaults != true;
    }

    /// <summary>A fault in one behaviour is logged and does not stop the frame for the others.</summary>
    internal void InvokeSafely(Action action, string what)
    {
        try { action(); }
        catch (Exception ex)
        {
            Runtime.CurrentOrNull?.Log.Write(LogLevel.Error, $"{GetType().Name}.{what} on {_gameObject?.name}: {ex}");
            if (Runtime.CurrentOrNull?.RethrowFaults == true) throw;
        }
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationQuit() { }

    // ---- Routines ----

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        // Checks the object, not the enabled flag. The scheduler runs the routine to its first
        // wait before returning, so a short one may come back already done.
        if (Destroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on inactive or destroyed {gameObject.name}.");
        return gameObject.Runtime.Scheduler.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => _gameObject?.Runtime.Scheduler.StopAll(this);

    // ---- Shortcuts ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
}
