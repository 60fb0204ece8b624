namespace Sarn.Protocol;

/// <summary>Names of the hall's web server both sides use.</summary>
public static class WebNames
{
    /// <summary>The header that carries the hall's key on its local-only routes (admin, social login, store).</summary>
    public const string LocalKeyHeader = "X-Hall-Key";
}
