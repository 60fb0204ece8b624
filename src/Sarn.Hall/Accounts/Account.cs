/*
 * Defines the values the account services answer with: a stored account, a result holding either a
 * value or a refusal, and a receipt for one balance movement.
 */
using Microsoft.Data.Sqlite;

namespace Sarn.Hall.Accounts;

public sealed record Account(
    int Id,
    string UserName,
    string FullName,
    string Avatar,
    string Mobile,
    long SocialId,
    long Gold,
    long CreatedAt,
    int TotalVideo,
    int TotalBanner,
    int GamesWon,
    int GamesLost,
    bool IsAgency)
{
    /// <summary>
    /// Read takes values by position, so the two must keep the same order. The 13 columns fill
    /// ordinals 0 to 12; AccountService.Agencies reads its extra columns from 13 on.
    /// </summary>
    internal const string Columns =
        "id, user_name, full_name, avatar, mobile, social_id, gold, created_at, total_video, total_banner, games_won, games_lost, is_agency";

    internal static Account Read(SqliteDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5),
        r.GetInt64(6), r.GetInt64(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12) != 0);
}

/// <summary>A service answer: a value, or the code and text of a refusal.</summary>
public readonly record struct Outcome<T>(T? Value, int Code, string Message)
{
    /// <summary>
    /// Code 0 alone marks success, so a refusal must carry another code.
    /// </summary>
    public bool Ok => Code == 0;

    public static Outcome<T> Success(T value) => new(value, 0, "");
    public static Outcome<T> Fail(int code, string message) => new(default, code, message);

    public T Require() => Ok ? Value! : throw new InvalidOperationException($"refused ({Code}): {Message}");
}

/// <summary>One balance after a movement: the receipt the client gets as "$".</summary>
public readonly record struct BalanceChange(int AccountId, long Gold, long Delta);
