namespace Sarn.Games;

/// <summary>Registers every table game's row in the game registry; the program and the tests run it at start-up.</summary>
public static class GameRows
{
    /// <summary>Each game adds one line here calling its own registration (see <see cref="Sarn.Table.GameRegistry"/>).</summary>
    public static void RegisterAll()
    {
        Phom.PhomRegistration.Register();
        TienLen.TienLenGames.Register();
        XocDia.XocDiaGame.Register();
        TaiXiu.TaiXiuGame.Register();
        MauBinh.MBRegistration.Register();
        Lieng.LiengRegistration.Register();
        BaCay.BaCayRegistration.Register();
    }
}
