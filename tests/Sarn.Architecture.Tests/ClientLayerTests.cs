using NetArchTest.Rules;
using Sarn.App;

namespace Sarn.Architecture.Tests;

/// <summary>Inside the client, layers point one way: foundation, then net, then app (with platform
/// and features beside it), then the table kit, then the games. A lower layer reaches a higher one
/// only through hooks the higher one installs.</summary>
public class ClientLayerTests
{
    // Each layer's namespaces and the namespaces it must not depend on.
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Sarn.Foundation", ["Sarn.Net", "Sarn.App", "Sarn.Platform", "Sarn.Features", "Sarn.Table", "Sarn.Games"] },
        { "Sarn.Net", ["Sarn.App", "Sarn.Platform", "Sarn.Features", "Sarn.Table", "Sarn.Games"] },
        { "Sarn.Platform", ["Sarn.App", "Sarn.Features", "Sarn.Table", "Sarn.Games"] },
        { "Sarn.App", ["Sarn.Table", "Sarn.Games"] },
        { "Sarn.Features", ["Sarn.Table", "Sarn.Games"] },
        { "Sarn.Table", ["Sarn.Games"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_depends_on_no_higher_one(string layer, string[] higher)
    {
        var result = Types.InAssembly(typeof(SarnApp).Assembly)
            .That().ResideInNamespace(layer)
            .ShouldNot().HaveDependencyOnAny(higher)
            .GetResult();
        Assert.True(result.IsSuccessful, $"{layer} reaches up: " + string.Join(", ", result.FailingTypeNames ?? []));
    }
}
