/*
 * Makes live copies of game objects, or of the object that owns a given component. A root template
 * with a builder is copied by running that builder again. Any other object is copied in two
 * passes: CopyTree clones the tree into the template scene and records each source and its copy in
 * a map, then FixFields uses the complete map to redirect or duplicate what the shallow clones
 * still share with their sources. Only then is the copy placed under its parent or in the active
 * scene, so components wake with their fields already fixed.
 */
using System.Collections;
using System.Reflection;
using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>Copies object trees for <see cref="EngineObject.Instantiate{T}"/>. Component fields are copied;
/// references to objects inside the copied tree are pointed at their copies; arrays, lists, dictionaries and hash
/// sets are copied;
/// delegates are dropped and <see cref="IEngineCloneable"/> fields clone themselves (events start empty).</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Reflection results per concrete component type; it is also the lock that guards itself.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// For a component the whole owning object is copied and the counterpart of that component is
    /// returned.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var host = EngineHost.Require;
        var go = original as GameObject ?? (original as Component)?.GameObject ?? throw new ArgumentException("Only game objects and components can be instantiated");

        GameObject copy;
        // The builder makes a fresh tree, so changes made to the template after it was built do
        // not appear in the copy.
        if (go.TemplateBuilder is not null && go.Transform.Parent is null)
        {
            copy = host.Resources.RunBuilder(go.TemplatePath ?? go.Name, go.TemplateBuilder, parent, worldPositionStays);
        }
        else
        {
            // Keys are compared by reference, so an Equals override in an engine object cannot
            // confuse two entries.
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var holder = host.Scenes.TemplateScene;
            copy = CopyTree(go, null, holder, map);
            copy.Name = go.Name + "(Clone)";
            // This needs the finished map, since a component may refer to an object that CopyTree
            // visits after it. Transforms are skipped because CopyTree has already set their links
            // and values.
            foreach (var (src, dst) in map)
                if (dst is Component c && c is not Transform) FixFields(c, map);
            // Place the copy; activation (Awake/OnEnable) happens here.
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
            else copy.MoveToScene(host.Scenes.ActiveScene);
        }

        if (original is GameObject) return (T)(EngineObject)copy;
        var comp = (Component)(EngineObject)original;
        // Find the matching component by path and index.
        var rel = RelativePath(go.Transform, comp.GameObject.Transform);
        // An empty path stands for the root itself, which is where a component's own object ends
        // up.
        var target = rel.Length == 0 ? copy.Transform : copy.Transform.Find(rel);
        if (target is null) throw new InvalidOperationException($"Copy of \"{go.Name}\" has no object \"{rel}\"");
        // The position in the list tells apart several components of one type. If the type at that
        // position differs, the first component of the right type is taken instead.
        int index = comp.GameObject.Components.IndexOf(comp);
        var comps = target.GameObject.Components;
        if (index >= 0 && index < comps.Count && comps[index].GetType() == comp.GetType()) return (T)(EngineObject)comps[index];
        return (T)(EngineObject)(target.GameObject.GetComponent(comp.GetType()) ?? throw new InvalidOperationException($"Copy of \"{go.Name}\" lacks a {comp.GetType().Name}"));
    }

    /// <summary>
    /// Walks up from t, so the names are reversed before joining: for root/Panel/Button the result
    /// is "Panel/Button", and for the root itself it is empty.
    /// </summary>
    static string RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != root && x is not null; x = x.Parent) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Copies src and, depth first, its children, adding each object, transform and component to
    /// the map. Links are written straight to the fields rather than through SetParent.
    /// </summary>
    static GameObject CopyTree(GameObject src, Transform? parent, Scene holder, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, holder);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.ActiveSelfField = src.ActiveSelfField;
        map[src] = dst;
        // The transform has its own entry because component fields may refer to it instead of to
        // the object.
        map[src.RectTransform] = dst.RectTransform;
        CopyRect(src.RectTransform, dst.RectTransform);
        if (parent is not null)
        {
            // The new object is listed among the roots of the holder scene; a child must leave
            // that list, as it belongs to its parent.
            holder.RemoveRoot(dst);
            dst.SceneField = null;
            dst.Transform.ParentField = parent;
            parent.ChildList.Add(dst.Transform);
            dst.ActiveInHierarchyField = false;
        }
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The clone still shares its lists, arrays and other reference fields with the source
            // until FixFields has run.
            var clone = c.ShallowCopy();
            clone.ResetForClone();
            clone.Attach(dst);
            dst.Components.Add(clone);
            map[c] = clone;
        }
        foreach (var child in src.Transform.ChildList) CopyTree(child.GameObject, dst.Transform, holder, map);
        return dst;
    }

    static void CopyRect(RectTransform s, RectTransform d)
    {
        d.AnchorMin = s.AnchorMin; d.AnchorMax = s.AnchorMax; d.Pivot = s.Pivot;
        d.SizeDelta = s.SizeDelta; d.AnchoredPosition = s.AnchoredPosition;
        d.LocalPositionField = s.LocalPositionField;
        d.LocalScaleField = s.LocalScaleField;
        d.LocalEulerAngles = s.LocalEulerAngles;
    }

    /// <summary>
    /// Lists the reference-type fields of a component. Value-type fields are left out because the
    /// shallow copy has already duplicated them.
    /// </summary>
    static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Each base type is asked separately, since GetFields does not return private fields
            // inherited from a base. The walk stops before Component, whose own fields are not to
            // be remapped.
            for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.Where(fi => !fi.FieldType.IsValueType).ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Matches the exact generic type only; a class derived from List&lt;&gt; does not match, and
    /// its instance stays shared with the source.
    /// </summary>
    static bool IsGeneric(object v, Type definition) => v.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == definition;

    /// <summary>
    /// Without the same comparer, a copied dictionary that ignores case, for example, would stop
    /// finding its keys.
    /// </summary>
    static object? ComparerOf(object collection) => collection.GetType().GetProperty("Comparer")!.GetValue(collection);

    /// <summary>
    /// Objects outside the copied tree are not in the map and are returned as they are.
    /// </summary>
    static object? Remap(object? item, Dictionary<EngineObject, EngineObject> map)
        => item is EngineObject e && map.TryGetValue(e, out var m) ? m : item;

    /// <summary>
    /// Replaces the shared references in one clone. A value that matches no case, such as a string
    /// or a plain configuration object, stays shared with the source.
    /// </summary>
    static void FixFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            object? nv = v;
            switch (v)
            {
                case EngineObject eo: nv = map.TryGetValue(eo, out var m) ? m : eo; break;
                // A kept delegate would make the copy call the handlers registered on the source.
                case Delegate: nv = null; break;
                case IEngineCloneable ec: nv = ec.CloneForInstantiate(); break;
                case Array arr:
                    {
                        var copy = (Array)arr.Clone();
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                        nv = copy;
                        break;
                    }
                case IList list when IsGeneric(v, typeof(List<>)):
                    {
                        var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                        foreach (var item in list) copy.Add(Remap(item, map));
                        nv = copy;
                        break;
                    }
                case IDictionary dict when IsGeneric(v, typeof(Dictionary<,>)):
                    {
                        var copy = (IDictionary)Activator.CreateInstance(v.GetType(), ComparerOf(v))!;
                        foreach (DictionaryEntry e in dict) copy[Remap(e.Key, map)!] = Remap(e.Value, map);
                        nv = copy;
                        break;
                    }
                case IEnumerable set when IsGeneric(v, typeof(HashSet<>)):
                    {
                        var copy = Activator.CreateInstance(v.GetType(), ComparerOf(v))!;
                        // There is no non-generic interface with an Add for hash sets, so the
                        // method is called by reflection.
                        var add = v.GetType().GetMethod("Add")!;
                        foreach (var item in set) add.Invoke(copy, [Remap(item, map)]);
                        nv = copy;
                        break;
                    }
            }
            if (!ReferenceEquals(nv, v))
            {
                // A field that reflection may not write keeps the shared value.
                try { f.SetValue(c, nv); } catch (FieldAccessException) { }
            }
        }
        // Runs before the copy is placed, and other components of the tree may not have had their
        // fields fixed yet. An exception is logged so that it does not stop the rest of the copy.
        try { c.OnAfterClone(); } catch (Exception e) { EngineHost.LogCallbackError(c, nameof(Component.OnAfterClone), e); }
    }
}
