/*
 * String constants that tell the mini-game's messages apart, split by direction: j, o and s stand
 * in both tables with the same names, the other letters in one only.
 */
namespace Sarn.Protocol.TaiXiu;

/// <summary>The mini-game's zone-level codes: single letters, no game digit.</summary>
public static class TaiXiuCommand
{
    public static class ClientToServer
    {
        public const string JOIN_TAIXIU = "j";
        public const string LEAVE_TAIXIU = "l";
        public const string BET_TAI = "t";
        public const string BET_XIU = "x";
        public const string LOGS_TAIXIU = "o";
        public const string SOI_CAU = "s";
    }

    public static class ServerToClient
    {
        public const string JOIN_TAIXIU = "j";
        public const string UPDATE_TAIXIU = "u";
        public const string NEWGAME_TAIXIU = "n";
        public const string FINISH_TAIXIU = "f";
        /// <summary>
        /// One bet code this way, where the client table has two, t and x.
        /// </summary>
        public const string BET_TAIXIU = "b";
        public const string LOGS_TAIXIU = "o";
        public const string SOI_CAU = "s";
    }
}
