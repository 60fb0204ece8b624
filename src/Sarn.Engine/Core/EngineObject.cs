using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>Base of <see cref="GameObject"/> and <see cref="Component"/>. A destroyed object keeps its C#
/// identity but reads <see cref="IsDestroyed"/> true; test it with <see cref="IsAlive"/> when a reference may be
/// null or destroyed.</summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject() => InstanceId = NewId();

    internal static int NewId() => Interlocked.Increment(ref _nextId);

    public int InstanceId { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed (at the end of the frame of a <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy;

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame,
    /// or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var host = EngineHost.Current;
        if (host is null) { DestroyImmediate(obj); return; }
        host.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> inside callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Transform: throw new InvalidOperationException("A transform cannot be destroyed; destroy its game object.");
            case Component c: c.GameObject.RemoveComponentNow(c); break;
        }
    }

    /// <summary>Keeps a root object (the root of the given object's tree) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject ?? throw new ArgumentException("Not a scene object", nameof(obj));
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(EngineHost.Require.Scenes.PersistentScene);
    }

    /// <summary>Clones a game object tree (or the tree of a component, returning the clone's component).
    /// A template obtained from <see cref="Resources"/> is instantiated by running its builder again.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate destroyed object \"{original.Name}\"");
        return ObjectCloner.Instantiate(original, parent, worldPositionStays);
    }

    /// <summary>The first active and enabled component of the type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in EngineHost.Require.Scenes.AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in EngineHost.Require.Scenes.AllRoots()) root.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
