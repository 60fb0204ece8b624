using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>The Phom module entry: builds a <see cref="PhomGameplay"/> at the change to the table scene.</summary>
public sealed class PhomMain : GameModuleEntry<PhomMain, PhomGameplay>
{
    protected override PhomGameplay CreateGameplay() => new();
}
