using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>
/// One instance per service type, reached through <see cref="Instance"/>. The instance is the first object of
/// the type that registered or was found; one is made on first use when none exists.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var rt = Runtime.Current;
            if (rt.Singletons.TryGetValue(typeof(T), out var registered) && !registered.Destroyed) return (T)registered;
            var existing = GameObject.FindObjectsOfType<T>();
            if (existing.Length > 0)
            {
                if (existing.Length > 1)
                    Debug.LogError("Something went wrong - there should never be more than one instance of " + typeof(T).Name);
                rt.Singletons[typeof(T)] = existing[0];
                return existing[0];
            }
            var go = new GameObject("~" + typeof(T).Name);
            var made = go.AddComponent<T>();
            rt.Singletons[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Same as <see cref="Instance"/>; start-up uses it to make services early and in order.</summary>
    public static T CreateInstance() => Instance;

    public static bool HasInstance() =>
        Runtime.Current.Singletons.TryGetValue(typeof(T), out var c) && !c.Destroyed;

    /// <summary>The instance when one is registered, without making one.</summary>
    public static T? InstanceOrNull => HasInstance() ? (T)Runtime.Current.Singletons[typeof(T)] : null;

    public override void Awake()
    {
        // A newcomer only registers when the place is free; a second copy stays, unregistered.
        var rt = Runtime.Current;
        if (!rt.Singletons.TryGetValue(typeof(T), out var c) || c.Destroyed) rt.Singletons[typeof(T)] = this;
    }

    /// <summary>Keeps the registered instance's object across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (InstanceOrNull is { } registered) GameObject.DontDestroyOnLoad(registered.gameObject);
    }

    public override void OnApplicationQuit() => GameObject.DestroyImmediate(gameObject);
}
