/*
 * Fixes how JsonUtil writes string-keyed maps as JSON and reads them back, with most of the weight
 * on strings. A string that holds the text of a JSON object is written as a nested object, and a
 * generated backing field name is cut to the property name, while other strings must survive the
 * round trip. Reading gives long for whole numbers, double for fractions and dictionaries or lists
 * for containers. A root that is not an object, or broken text, gives null.
 */
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public class JsonUtilTests
{
    [Fact]
    public void Serializes_maps_lists_and_scalars_compactly()
    {
        // The expected text relies on entries being written in the order they were added. The Uri
        // has no JSON form of its own and comes out as quoted text.
        var value = new Dictionary<string, object?>
        {
            ["i"] = 5,
            ["l"] = 9_000_000_000L,
            ["f"] = 1.5f,
            ["b"] = true,
            ["n"] = null,
            ["s"] = "x",
            ["list"] = new List<object?> { 1, "a", null },
            ["obj"] = new Uri("http://h/p"),
        };
        Assert.Equal("{\"i\":5,\"l\":9000000000,\"f\":1.5,\"b\":true,\"n\":null,\"s\":\"x\",\"list\":[1,\"a\",null],\"obj\":\"http://h/p\"}",
            JsonUtil.Serialize(value));
    }

    [Theory]
    [InlineData("<userName>k__BackingField", "userName")]
    [InlineData("{\"a\":1}", "{\"a\":1}")] // a JSON text held as a string shows as a nested object
    public void Tidies_generated_names_and_nested_json_texts(string inner, string expectedInner)
    {
        var text = JsonUtil.Serialize(new Dictionary<string, object?> { ["k"] = inner });
        // An expected value that starts with a brace is compared bare, as an object; any other
        // gets quotes, so userName gives {"k":"userName"}.
        Assert.Equal("{\"k\":" + (expectedInner.StartsWith('{') ? expectedInner : "\"" + expectedInner + "\"") + "}", text);
    }

    /// <summary>
    /// Some cases sit close to the unfolding rule: "{not json}" has braces but does not parse, and
    /// an array text is not unfolded, so both must come back as strings. The entry n behind the
    /// text shows that no quote or final backslash swallowed what follows it.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("C:\\dir\\")]
    [InlineData("a \\\" b \\\\\" c")]
    [InlineData("{not json}")]
    [InlineData("[{\"a\":1}]")]
    [InlineData("ends with a quote\"")]
    public void Texts_with_quotes_and_backslashes_stay_valid_json_and_read_back_unchanged(string text)
    {
        var json = JsonUtil.Serialize(new Dictionary<string, object?> { ["t"] = text, ["n"] = 1 });
        var back = JsonUtil.Deserialize(json);
        Assert.NotNull(back);
        Assert.Equal(text, back!["t"]);
        Assert.Equal(1L, back["n"]);
    }

    [Fact]
    public void A_model_built_from_a_map_keeps_a_name_with_quotes_and_backslashes()
    {
        // The name passes through two routes: from a map into the model, and from the model's
        // ToJson output into a second model.
        const string name = "Bé \"Na\" \\ {x}";
        var model = Sarn.Net.JsonDataModelFactory.CreateDataModel<Sarn.Client.Tests.Net.SampleModel>(
            new Dictionary<string, object?> { ["name"] = name, ["alpha"] = 3 });
        Assert.Equal(name, model.name);
        Assert.Equal(3, model.alpha);
        Assert.Equal(name, Sarn.Net.JsonDataModelFactory.CreateDataModel<Sarn.Client.Tests.Net.SampleModel>(model.ToJson()).name);
    }

    [Fact]
    public void A_json_text_nested_in_a_json_text_shows_as_objects_and_keeps_its_quoted_texts()
    {
        // The number 1.50 shows that nested numbers keep their written form; parsing and writing
        // it again as a double would give 1.5.
        var inner = "{\"name\":\"a \\\"b\\\"\",\"n\":1.50}";
        // Serializing inner makes it an escaped string inside outer, so two levels have to be
        // unfolded, and the quotes in the name must still be escaped afterwards.
        var outer = "{\"m\":" + System.Text.Json.JsonSerializer.Serialize(inner) + "}";
        var json = JsonUtil.Serialize(new Dictionary<string, object?> { ["k"] = outer });
        Assert.Equal("{\"k\":{\"m\":{\"name\":\"a \\\"b\\\"\",\"n\":1.50}}}", json);
        var m = (Dictionary<string, object?>)((Dictionary<string, object?>)JsonUtil.Deserialize(json)!["k"]!)["m"]!;
        Assert.Equal("a \"b\"", m["name"]);
    }

    [Fact]
    public void Deserialize_gives_objects_only()
    {
        var map = JsonUtil.Deserialize("{\"a\":1,\"b\":[true,\"x\"],\"c\":{\"d\":2.5}}")!;
        Assert.Equal(1L, map["a"]);
        Assert.Equal(new List<object?> { true, "x" }, map["b"]);
        Assert.Equal(2.5, ((Dictionary<string, object?>)map["c"]!)["d"]);
        Assert.Null(JsonUtil.Deserialize("[1]"));
        Assert.Null(JsonUtil.Deserialize("{broken"));
    }
}
