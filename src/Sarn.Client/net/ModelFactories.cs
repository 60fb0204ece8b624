/*
 * Turns JSON text, string-keyed dictionaries and parameter objects into DataModel instances.
 * Inputs that are not text are first written out as JSON, so every overload ends in the string
 * overload of JsonDataModelFactory and one set of options governs them all.
 */
using System.Text.Json;
using Sarn.Foundation;
using Sarn.Realtime;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Models from JSON text, mapped by member name (properties and public fields).</summary>
public static class JsonDataModelFactory
{
    /// <summary>
    /// System.Text.Json skips public fields by default; without IncludeFields they would keep their
    /// initial values and no error would show.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
    };

    public static T CreateDataModel<T>(string json) where T : DataModel
    {
        ArgumentNullException.ThrowIfNull(json);
        // The JSON literal null deserializes to a null reference, which is turned into an
        // exception here so that callers get a model or a throw.
        return JsonSerializer.Deserialize<T>(json, Options)
            ?? throw new JsonException($"No {typeof(T).Name} in the text.");
    }

    public static T CreateDataModel<T>(IDictionary<string, object?> dictionary) where T : DataModel
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return CreateDataModel<T>(JsonUtil.Serialize(dictionary));
    }
}

/// <summary>Models from parameter objects, by way of their JSON text.</summary>
public static class ParamObjectModelFactory
{
    public static T CreateDataModel<T>(ParamObject obj) where T : DataModel =>
        JsonDataModelFactory.CreateDataModel<T>(Utility.ParamObjectToString(obj));

    public static T CreateDataModel<T>(IDictionary<string, object?> dictionary) where T : DataModel =>
        JsonDataModelFactory.CreateDataModel<T>(dictionary);

    public static T CreateDataModel<T>(string json) where T : DataModel =>
        JsonDataModelFactory.CreateDataModel<T>(json);
}
