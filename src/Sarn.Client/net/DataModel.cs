using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using Sarn.Foundation;
using Sarn.Realtime;

using Sarn.Protocol;

namespace Sarn.Net;

public interface IDataModel
{
    Dictionary<string, object?> ToDictionary();

    string ToString();
}

/// <summary>
/// Marks a property whose value must not appear in diagnostic text (<see cref="AbstractData.ToParamObject"/>,
/// <see cref="AbstractData.ToString"/>); the cache views (<see cref="AbstractData.ToDictionary"/>, <see cref="AbstractData.ToJson"/>) keep it.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SensitiveAttribute : Attribute;

/// <summary>Base of every model: change events, dictionary, JSON and parameter-object views, property-wise copy.</summary>
public abstract class AbstractData : IDataModel
{
    private const string MaskedValue = "***";

    private Action<IDataModel>? _onDataChanged;
    private Action<IDataModel, string>? _onAttributeChange;

    /// <summary>Raised after a change of the whole model.</summary>
    public event Action<IDataModel> onDataChanged
    {
        add => _onDataChanged += value;
        remove => _onDataChanged -= value;
    }

    /// <summary>Raised for one changed property.</summary>
    public event Action<IDataModel, string> onAttributeChange
    {
        add => _onAttributeChange += value;
        remove => _onAttributeChange -= value;
    }

    public void DispatchDataChanged() => _onDataChanged?.Invoke(this);

    public void DispatchAttribute(string propertyName, bool autoDispatchDataChanged)
    {
        _onAttributeChange?.Invoke(this, propertyName);
        if (autoDispatchDataChanged)
        {
            DispatchDataChanged();
        }
    }

    /// <summary>One entry per data field (automatic-property storage under its property's name) with its current value.</summary>
    public virtual Dictionary<string, object?> ToDictionary()
    {
        var result = new Dictionary<string, object?>();
        foreach (var (name, field) in ModelShape.Of(GetType()).Fields)
        {
            result[name] = field.GetValue(this);
        }
        return result;
    }

    /// <summary>JSON text of the data fields; nested models and lists of them become nested JSON.</summary>
    public string ToJson() => JsonUtil.Serialize(Expand(ToDictionary(), 0));

    /// <summary>The public properties written into a new parameter object (diagnostics); sensitive ones are masked.</summary>
    public ParamObject ToParamObject() => BuildParamObject(this, 0);

    /// <summary>The parameter object's dump.</summary>
    public override string ToString() => ToParamObject().Dump();

    string IDataModel.ToString() => ToString();

    /// <summary>
    /// Copies every property of <paramref name="source"/> that this model has with the same name and type.
    /// An absent source value is copied only when <paramref name="nullAble"/> is set; with <paramref name="autoDispatch"/>
    /// every paired property is reported, copied or not, and one data-changed event follows.
    /// </summary>
    public void UpdateData(AbstractData source, bool nullAble, bool autoDispatch)
    {
        ArgumentNullException.ThrowIfNull(source);
        Action<string>? report = autoDispatch ? name => _onAttributeChange?.Invoke(this, name) : null;
        ModelPool.CopyPropertiesFrom(this, source, nullAble, report);
        if (autoDispatch)
        {
            DispatchDataChanged();
        }
    }

    private static object? Expand(object? value, int depth)
    {
        if (depth > 32)
        {
            throw new InvalidOperationException("Model nesting too deep.");
        }
        switch (value)
        {
            case AbstractData model:
                return Expand(model.ToDictionary(), depth + 1);
            case IDictionary<string, object?> map:
                return map.ToDictionary(pair => pair.Key, pair => Expand(pair.Value, depth + 1));
            case string:
                return value;
            case IEnumerable list when value is not IDictionary:
                var items = new List<object?>();
                foreach (var item in list)
                {
                    items.Add(Expand(item, depth + 1));
                }
                return items;
            default:
                return value;
        }
    }

    private static ParamObject BuildParamObject(AbstractData model, int depth)
    {
        if (depth > 32)
        {
            throw new InvalidOperationException("Model nesting too deep.");
        }
        var result = new ParamObject();
        foreach (var property in ModelShape.Of(model.GetType()).PublicProperties)
        {
            var value = property.GetValue(model);
            if (value is null)
            {
                continue;
            }
            var key = property.Name;
            if (property.IsDefined(typeof(SensitiveAttribute), true))
            {
                result.PutString(key, MaskedValue);
                continue;
            }
            var type = property.PropertyType;
            if (type == typeof(int)) result.PutInt(key, (int)value);
            else if (type == typeof(int[])) result.PutIntArray(key, (int[])value);
            else if (type == typeof(string)) result.PutString(key, (string)value);
            else if (type == typeof(string[])) result.PutStringArray(key, (string[])value);
            else if (type == typeof(bool)) result.PutBool(key, (bool)value);
            else if (type == typeof(bool[])) result.PutBoolArray(key, (bool[])value);
            else if (type == typeof(float)) result.PutFloat(key, (float)value);
            else if (type == typeof(float[])) result.PutFloatArray(key, (float[])value);
            else if (type == typeof(double)) result.PutDouble(key, (double)value);
            else if (type == typeof(double[])) result.PutDoubleArray(key, (double[])value);
            else if (type == typeof(short)) result.PutShort(key, (short)value);
            else if (type == typeof(short[])) result.PutShortArray(key, (short[])value);
            else if (type == typeof(long)) result.PutLong(key, (long)value);
            else if (type == typeof(long[])) result.PutLongArray(key, (long[])value);
            else if (type == typeof(byte)) result.PutByte(key, (byte)value);
            else if (typeof(AbstractData).IsAssignableFrom(type)) result.PutParamObject(key, BuildParamObject((AbstractData)value, depth + 1));
            else if (type == typeof(byte[])) result.PutByteArray(key, (byte[])value);
            else if (type.IsArray)
            {
                var array = (Array)value;
                var items = new ParamObject[array.Length];
                for (var i = 0; i < items.Length; i++)
                {
                    items[i] = BuildParamObject((AbstractData)array.GetValue(i)!, depth + 1);
                }
                result.PutParamObjectArray(key, items);
            }
            else
            {
                Logger.LogError("Not found suitable for the type of '{0}'", type);
            }
        }
        return result;
    }
}

/// <summary>The model base every record of the client derives from; also restorable from serialisation data.</summary>
[Serializable]
public class DataModel : AbstractData, ISerializable
{
    private const string DictName = "dict";

    public DataModel()
    {
    }

    /// <summary>Restores every public property stored under its name; a missing one keeps its default and is logged.</summary>
    protected DataModel(SerializationInfo info, StreamingContext context)
    {
        ArgumentNullException.ThrowIfNull(info);
        foreach (var property in ModelShape.Of(GetType()).PublicProperties)
        {
            if (!property.CanWrite)
            {
                continue;
            }
            try
            {
                property.SetValue(this, info.GetValue(property.Name, property.PropertyType));
            }
            catch (SerializationException)
            {
                if (property.Name != DictName)
                {
                    Logger.LogError("SerializationException class type:{0} name: {1}", GetType().Name, property.Name);
                }
            }
        }
    }

    /// <summary>Writes every public property except one named "dict" as name and value, in property order.</summary>
    public virtual void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        if (info is null)
        {
            throw new ArgumentNullException(nameof(info));
        }
        foreach (var property in ModelShape.Of(GetType()).PublicProperties)
        {
            if (property.Name == DictName)
            {
                continue;
            }
            info.AddValue(property.Name, property.GetValue(this), property.PropertyType);
        }
    }
}

/// <summary>Reflection views of a model type, in declaration order (metadata token), base classes first.</summary>
internal sealed class ModelShape
{
    private static readonly ConditionalWeakTable<Type, ModelShape> Cache = new();

    private ModelShape(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(AbstractData) && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();

        var fields = new List<(string, FieldInfo)>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                fields.Add((FieldName(field), field));
            }
        }
        Fields = fields;

        var properties = new List<PropertyInfo>();
        foreach (var t in chain)
        {
            properties.AddRange(t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
                .OrderBy(p => p.MetadataToken));
        }
        PublicProperties = properties;
    }

    public IReadOnlyList<(string Name, FieldInfo Field)> Fields { get; }

    public IReadOnlyList<PropertyInfo> PublicProperties { get; }

    public static ModelShape Of(Type type) => Cache.GetValue(type, static t => new ModelShape(t));

    private static string FieldName(FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<'))
        {
            var end = name.IndexOf('>');
            if (end > 1)
            {
                return name[1..end];
            }
        }
        return name;
    }
}
