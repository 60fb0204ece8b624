using System.Reflection;
using Sarn.Hall;
using Sarn.Protocol;
using Sarn.Rules;

namespace Sarn.Architecture.Tests;

/// <summary>The solution's assemblies reference one another one way: the protocol nothing of ours, the rules
/// the protocol only, the hall the realtime library, the protocol and the rules (never the client, the
/// engine or the window library, not even through another assembly).</summary>
public class AssemblyReferenceTests
{
    public static TheoryData<string, string[]> Allowed => new()
    {
        { typeof(Card).Assembly.GetName().Name!, [] },
        { typeof(RulesAssembly).Assembly.GetName().Name!, ["Sarn.Protocol"] },
        { typeof(HallHost).Assembly.GetName().Name!, ["Sarn.Realtime", "Sarn.Protocol", "Sarn.Rules"] },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void An_assembly_reaches_only_the_assemblies_of_ours_it_may(string name, string[] allowed)
    {
        var reached = Closure(Assembly.Load(name));
        var ours = reached.Where(n => n.StartsWith("Sarn.", StringComparison.Ordinal));
        Assert.Empty(ours.Except(allowed));
        Assert.DoesNotContain(reached, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    // Every assembly reached through references, without the assembly itself and the framework's.
    private static SortedSet<string> Closure(Assembly root)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([root]);
        while (queue.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var n = reference.Name!;
                if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                    || n is "netstandard" or "mscorlib" || !seen.Add(n))
                    continue;
                queue.Enqueue(Assembly.Load(reference));
            }
        }
        return seen;
    }
}
