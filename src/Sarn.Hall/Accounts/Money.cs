using System.Globalization;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

internal static class Money
{
    /// <summary>Gold with dots between thousands, as players read it.</summary>
    public static string Format(long gold) => gold.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '.');
}

public static class HallDatabaseExtensions
{
    /// <summary>Runs a transaction and turns a <see cref="HallRefusal"/> into a refused outcome.</summary>
    public static Outcome<T> Attempt<T>(this HallDatabase db, Func<DbTx, T> work)
    {
        try { return Outcome<T>.Success(db.InTransaction(work)); }
        catch (HallRefusal refusal) { return Outcome<T>.Fail(refusal.Code, refusal.Message); }
    }
}
