/*
 * Reads the references recorded in the rules assembly and fails on any "Sarn." name other than the
 * protocol's.
 */
namespace Sarn.Rules.Tests;

public class LayerTests
{
    [Fact]
    public void Rules_reference_nothing_of_ours_but_the_protocol()
    {
        var ours = typeof(RulesAssembly).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("Sarn.", StringComparison.Ordinal))
            .ToArray();
        Assert.All(ours, name => Assert.Equal("Sarn.Protocol", name));
    }
}
