using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

public class JsonUtilTests
{
    [Fact]
    public void Serializes_maps_lists_and_scalars_compactly()
    {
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
        Assert.Equal("{\"k\":" + (expectedInner.StartsWith('{') ? expectedInner : "\"" + expectedInner + "\"") + "}", text);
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
