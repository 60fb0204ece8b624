using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Foundation;

/// <summary>One named pool entry of the pool list: the template that pool copies.</summary>
public sealed class Poolable
{
    public string namePool = "";
    public Transform? objectPool;
}

/// <summary>The pool list set up with the scene: which template each named pool copies.</summary>
public sealed class PoolListAsset
{
    public List<Poolable> dataPool = new();
}

/// <summary>
/// Pool of copies of one template on the engine's asynchronous pool; copies are made at once, live under the
/// holder object and go back under it when returned.
/// </summary>
public class Pool<T> : AsyncObjectPool<T> where T : Component
{
    private readonly T template;
    private readonly Transform hierarchyParent;

    public Pool(T template, Transform hierarchyParent)
    {
        this.template = template;
        this.hierarchyParent = hierarchyParent;
    }

    /// <summary>Rents an instance; creation is synchronous, so it is there when the call returns.</summary>
    public T Rent()
    {
        T? rented = null;
        using (RentAsync().Subscribe(x => rented = x)) { }
        return rented ?? throw new InvalidOperationException("The pool did not deliver an instance.");
    }

    protected override IObservable<T> CreateInstanceAsync() =>
        System.Reactive.Linq.Observable.Return(EngineObject.Instantiate(template, hierarchyParent, false));

    protected override void OnBeforeReturn(T instance)
    {
        base.OnBeforeReturn(instance);
        instance.Transform.SetParent(hierarchyParent, false);
    }
}

/// <summary>Named pools of template instances; views rent and return by pool name.</summary>
public sealed class PoolManager : Component
{
    private static PoolManager? _instance;

    public PoolListAsset? assest;
    private readonly Dictionary<string, Pool<Transform>> poolDict = new(StringComparer.Ordinal);

    public static PoolManager? Instance => EngineObject.IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
        if (assest == null) return;
        foreach (var entry in assest.dataPool)
        {
            if (poolDict.ContainsKey(entry.namePool))
            {
                Logger.LogError("PoolManager: pool \"{0}\" is listed twice; the second entry is skipped.", entry.namePool);
                continue;
            }
            AddPool(entry);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private Pool<Transform>? AddPool(Poolable entry)
    {
        if (entry.objectPool == null)
        {
            Logger.LogError("PoolManager: pool \"{0}\" has no template.", entry.namePool);
            return null;
        }
        var holder = new GameObject(entry.namePool + "-Pool");
        holder.Transform.SetParent(Transform, false);
        var pool = new Pool<Transform>(entry.objectPool, holder.Transform);
        poolDict[entry.namePool] = pool;
        return pool;
    }

    /// <summary>An active instance from the named pool; none (logged) when the pool list has no such pool.</summary>
    public GameObject? GetObjectFromPool(string poolName, bool autoActive = true)
    {
        if (!poolDict.TryGetValue(poolName, out var pool))
        {
            var entry = assest?.dataPool.FirstOrDefault(p => p.namePool == poolName);
            pool = entry == null ? null : AddPool(entry);
            if (pool == null)
            {
                Logger.LogError("PoolManager: no pool named \"{0}\".", poolName);
                return null;
            }
        }
        return pool.Rent().GameObject;
    }

    /// <summary>Gives the object back to the named pool; a name without a pool is ignored.</summary>
    public void ReturnObjectToPool(GameObject obj, string poolName)
    {
        if (obj == null || !poolDict.TryGetValue(poolName, out var pool)) return;
        try
        {
            pool.Return(obj.Transform);
        }
        catch (InvalidOperationException e)
        {
            Logger.LogWarning("PoolManager: {0} ({1})", e.Message, poolName);
        }
    }
}

public static class SceneObjectExtension
{
    /// <summary>Returns the object to the named pool when a pool manager exists; otherwise leaves it as it is.</summary>
    public static void DestroyAndReturnToPool(this GameObject obj, string poolName) =>
        PoolManager.Instance?.ReturnObjectToPool(obj, poolName);

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.GameObject.GetComponent<T>() ?? component.GameObject.AddComponent<T>();
}

/// <summary>A button with an arrow marker.</summary>
public sealed class ButtonPool : Component
{
    public GameObject? arrow;

    public void ShowArrow(bool willShow) => arrow?.SetActive(willShow);
}

/// <summary>Keeps the sorting order of the canvas on its own object.</summary>
public sealed class OrderInLayerUI : Component
{
    public int orderLayer;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = orderLayer;
    }
}

/// <summary>Shrinks a widget on canvases smaller than 1280 by 800.</summary>
public sealed class ScaleFactor : Component
{
    public RectTransform? rectCanvas;
    public bool ScaleOffsetY;
    public bool ScaleOffsetX;
    public int Screen_Width = 1280;
    public int Screen_Height = 800;

    protected override void Start()
    {
        if (rectCanvas == null) return;
        var size = rectCanvas.Size;
        var scale = Transform.LocalScale;
        if (ScaleOffsetY && size.Y < Screen_Height) scale = scale with { Y = size.Y / Screen_Height };
        if (ScaleOffsetX && size.X < Screen_Width) scale = scale with { X = size.X / Screen_Width };
        Transform.LocalScale = scale;
    }
}

/// <summary>Inert marker set on some sprites in the scenes.</summary>
public sealed class LoadSpriteData : Component
{
    public string name = "";
}
