/*
 * Implements the scene tree's node, which owns a list of components and runs their callbacks as
 * its state changes. A new object starts as a root of its scene, with its transform as first
 * component. Activation is cached per object and pushed down the tree, waking and enabling
 * components or disabling them on the way. Destruction first disables the whole tree, then
 * destroys children before parents, and only then unlinks the top object. Tree searches go depth
 * first and rely on the cached state to skip inactive branches. The attribute at the end adds
 * missing companion components before the new component wakes.
 */
using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>A node of the scene tree. Every game object carries a <see cref="UI.RectTransform"/> (which is its
/// <see cref="Transform"/>); objects outside a canvas simply ignore its rectangle.</summary>
public sealed class GameObject : EngineObject
{
    string _name;
    /// <summary>
    /// In the order added, with the transform at index 0, because the constructor puts it in first
    /// and later attempts to add one return the existing one.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    internal bool ActiveSelfField = true;
    /// <summary>
    /// Cached result of the own flag and the parent's state, or the scene's for a root.
    /// UpdateActiveState keeps it current.
    /// </summary>
    internal bool ActiveInHierarchyField;
    internal Scene? SceneField;
    internal Func<GameObject>? TemplateBuilder; // set on resource templates
    internal string? TemplatePath;

    public GameObject(string name = "GameObject") : this(name, EngineHost.Require.CreationScene()) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene scene)
    {
        _name = name ?? "GameObject";
        RectTransform = new RectTransform();
        RectTransform.Attach(this);
        Components.Add(RectTransform);
        SceneField = scene;
        scene.AddRoot(this);
        ActiveInHierarchyField = scene.ActivatesObjects;
    }

    public override string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    public Transform Transform => RectTransform;
    public RectTransform RectTransform { get; }

    public bool ActiveSelf => ActiveSelfField;
    public bool ActiveInHierarchy => ActiveInHierarchyField;
    /// <summary>
    /// Read from the root, so a child reports the scene of the tree it is in now.
    /// </summary>
    public Scene Scene => Transform.Root.GameObject.SceneField!;

    public void SetActive(bool value)
    {
        if (ActiveSelfField == value || IsDestroyed) return;
        ActiveSelfField = value;
        var parent = Transform.Parent;
        // A root takes its parent state from the scene, and without a scene counts as inactive.
        // Under an inactive parent, SetActive(true) only records the flag; the callbacks run once
        // the parent becomes active.
        bool parentActive = parent is null ? SceneField?.ActivatesObjects ?? false : parent.GameObject.ActiveInHierarchyField;
        UpdateActiveState(parentActive);
    }

    internal void UpdateActiveState(bool parentActive)
    {
        bool now = ActiveSelfField && parentActive && !IsDestroyed;
        // An unchanged result ends the walk, since the descendants depend on this object only
        // through that value. Deactivating a parent whose child is already off therefore does no
        // work below that child.
        if (now == ActiveInHierarchyField) return;
        // Set before any callback runs, so that callbacks see the new state and a nested SetActive
        // compares against it.
        ActiveInHierarchyField = now;
        var host = EngineHost.Current;
        if (now)
        {
            // Indexed, with the count read again each time, because a callback may add components
            // and a foreach would then throw.
            for (int i = 0; i < Components.Count; i++)
            {
                var c = Components[i];
                if (!c.Awoken) c.RunAwake();
                // Checked after waking, because the awake callback may have disabled or destroyed
                // the component or deactivated this object.
                if (c.EnabledField && !c.IsDestroyed && ActiveInHierarchyField) c.RunEnable();
            }
        }
        else
        {
            for (int i = 0; i < Components.Count; i++)
            {
                var c = Components[i];
                if (c.IsEnabledEffective) c.RunDisable();
                // Routines stop for disabled components too, not just for those that got a disable
                // callback.
                host?.Routines.StopOwnedBy(c);
            }
        }
        var children = Transform.ChildList;
        // Passes the field rather than the local, since a callback above may have changed the
        // state again; the children must follow the latest value.
        for (int i = 0; i < children.Count; i++) children[i].GameObject.UpdateActiveState(ActiveInHierarchyField);
        host?.MarkHierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type");
        // An object has exactly one transform, so asking for either transform type returns the
        // existing one.
        if (type == typeof(RectTransform) || type == typeof(Transform)) return RectTransform;
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{Name}\"");
        if (c is Transform) return RectTransform;
        c.Attach(this);
        Components.Add(c);
        // Runs after the component is listed, so mutual requirements end: if A needs B and B needs
        // A, adding A adds B, which finds A already present. It also runs before A wakes, so on an
        // active object B is awake by the time A's awake callback looks for it.
        RequireComponentAttribute.AddRequired(this, c.GetType());
        // On an inactive object nothing wakes here; UpdateActiveState does it upon activation.
        if (ActiveInHierarchyField)
        {
            c.RunAwake();
            if (c.EnabledField && ActiveInHierarchyField && !c.IsDestroyed) c.RunEnable();
        }
        EngineHost.Current?.MarkHierarchyChanged();
        return c;
    }

    /// <summary>
    /// The type may be an interface or a base class. The first match in the order added wins, and
    /// destroyed components are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++) if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < Components.Count; i++) if (type.IsInstanceOfType(Components[i]) && !Components[i].IsDestroyed) return Components[i];
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => (component = GetComponent<T>()) is not null;

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < Components.Count; i++) if (Components[i] is T t && !Components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants (active ones unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchyField) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyField) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            // Moves on instead of stopping, because an inactive object may still have active
            // ancestors. The search starts at this object itself.
            if (!includeInactive && !t.GameObject.ActiveInHierarchyField) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by path: "A/B/C" matches an object C under B under A anywhere,
    /// "/A/B" starts at a root. Null when nothing matches.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var host = EngineHost.Require;
        if (nameOrPath.StartsWith('/'))
        {
            // "/A/B/C" gives the root name "A" and leaves "B/C" for Transform.Find. Roots may
            // share a name, so a failed match goes on to the next root.
            var path = nameOrPath[1..];
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            foreach (var root in host.Scenes.AllRoots())
            {
                if (!root.ActiveInHierarchyField || root.Name != first) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchyField) return t.GameObject;
            }
            return null;
        }
        var parts = nameOrPath.Split('/');
        foreach (var root in host.Scenes.AllRoots())
        {
            var found = FindByPathSuffix(root, parts);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Matches the last name first and then climbs. For A/B/C, an object named C must have parent B
    /// and grandparent A; what lies above A is not checked, so the path can start at any depth.
    /// Climbing past the root fails the match, and the search goes on into the children.
    /// </summary>
    static GameObject? FindByPathSuffix(GameObject go, string[] parts)
    {
        if (!go.ActiveInHierarchyField) return null;
        if (go.Name == parts[^1])
        {
            var t = go.Transform;
            bool ok = true;
            for (int i = parts.Length - 2; i >= 0; i--)
            {
                t = t.Parent!;
                if (t is null || t.GameObject.Name != parts[i]) { ok = false; break; }
            }
            if (ok) return go;
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByPathSuffix(children[i].GameObject, parts);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Returns the first match, depth first in root order, with a parent tested before its
    /// children. Inactive branches are skipped.
    /// </summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var root in EngineHost.Require.Scenes.AllRoots())
        {
            var f = FindTag(root, tag);
            if (f is not null) return f;
        }
        return null;
    }

    static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchyField) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.ChildList)
        {
            var f = FindTag(c.GameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    internal void MoveToScene(Scene scene)
    {
        // A scene lists only roots, so a child leaves its parent first.
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        if (SceneField == scene) return;
        SceneField?.RemoveRoot(this);
        SceneField = scene;
        scene.AddRoot(this);
        // The two scenes may differ in whether they activate objects, so this move can itself
        // enable or disable the whole tree.
        UpdateActiveState(scene.ActivatesObjects);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var host = EngineHost.Current;
        // Disable the whole tree first, then destroy children before their parent.
        if (ActiveInHierarchyField)
        {
            // The own flag reads false while the disable callbacks run and is then put back, so
            // the destroyed object still reports the setting it had.
            bool saved = ActiveSelfField;
            ActiveSelfField = false;
            UpdateActiveState(false);
            ActiveSelfField = saved;
        }
        DestroyTree(host);
        // Unlinked only after the tree is destroyed, so destroy callbacks can still reach the
        // parent. Only the top object is taken out; its descendants keep their links to one
        // another.
        if (Transform.Parent is not null) Transform.Parent.ChildList.Remove(Transform);
        else SceneField?.RemoveRoot(this);
        Transform.ParentField = null;
        host?.MarkHierarchyChanged();
    }

    /// <summary>
    /// Children go first, then this object's components from last to first, so the transform at
    /// index 0 goes last. A component that never woke gets no destroy callback.
    /// </summary>
    void DestroyTree(EngineHost? host)
    {
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.DestroyTree(host);
        for (int i = Components.Count - 1; i >= 0; i--)
        {
            var c = Components[i];
            if (c.IsDestroyed) continue;
            host?.Routines.StopOwnedBy(c);
            if (c.Awoken) c.RunDestroy();
            // Marked only after its callback, so the component still counts as alive while that
            // runs.
            c.IsDestroyed = true;
        }
        IsDestroyed = true;
        if (Transform.Parent is not null && Transform.Parent.GameObject.IsDestroyed) { /* parent clears its own list */ }
    }

    /// <summary>
    /// The order matters: disable, stop routines, run the destroy callback, and only then mark and
    /// remove, so the callback can still find the component on its object.
    /// </summary>
    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        var host = EngineHost.Current;
        if (c.IsEnabledEffective) c.RunDisable();
        host?.Routines.StopOwnedBy(c);
        if (c.Awoken) c.RunDestroy();
        c.IsDestroyed = true;
        Components.Remove(c);
        host?.MarkHierarchyChanged();
    }
}

/// <summary>Adds the listed component types when a component of the marked type is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;

    /// <summary>
    /// Required types per component type, including those from inherited attributes, so that
    /// reflection runs once for each type.
    /// </summary>
    static readonly Dictionary<Type, Type[]> Cache = new();

    internal static void AddRequired(GameObject go, Type type)
    {
        Type[] req;
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out req!))
            {
                req = type.GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>().SelectMany(a => a.Types).ToArray();
                Cache[type] = req;
            }
        }
        // Runs outside the lock, because adding a component can run its callbacks and come back
        // here for its own requirements. A component derived from the required type satisfies it,
        // so nothing is added then.
        foreach (var t in req) if (go.GetComponent(t) is null) go.AddComponent(t);
    }
}
