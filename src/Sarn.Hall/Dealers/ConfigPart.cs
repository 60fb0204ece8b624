using System.Reflection;
using Sarn.Protocol.Proto;

namespace Sarn.Hall.Dealers;

/// <summary>A game's part of the configuration push: the seconds of its timed phases and its switches. Its dealer
/// (or, for the mini-game, its zone loop) implements it; the shell fills the hall-wide values.</summary>
public interface IConfigPart
{
    static abstract void AddTo(PB_ConfigGame config, HallOptions options);
}

/// <summary>Every <see cref="IConfigPart"/> of the hall's assembly, each type that implements it itself taken once.</summary>
public static class ConfigParts
{
    private static readonly Action<PB_ConfigGame, HallOptions>[] Parts = Discover(typeof(ConfigParts).Assembly);

    public static void AddTo(PB_ConfigGame config, HallOptions options)
    {
        foreach (var part in Parts) part(config, options);
    }

    private static Action<PB_ConfigGame, HallOptions>[] Discover(Assembly assembly) =>
    [
        .. assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsInterface: false } && !t.ContainsGenericParameters && typeof(IConfigPart).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => t.GetInterfaceMap(typeof(IConfigPart)).TargetMethods.Single())
            .Where(m => m.DeclaringType == m.ReflectedType)
            .Select(m => m.CreateDelegate<Action<PB_ConfigGame, HallOptions>>()),
    ];
}
