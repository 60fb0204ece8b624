namespace Sarn.Rules;

/// <summary>Marks the rules assembly; every game's pure rules live in a folder of their own beside it.</summary>
public static class RulesAssembly
{
}
