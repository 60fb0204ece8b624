using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.Lieng
{
    /// <summary>
    /// The Lieng event hub: one typed event per datagram of the table. The table view takes chat, money, start and
    /// cancel; the jackpot goes to the Lieng controller alone (through this hub's own <see cref="onJarBurn"/>), which
    /// holds another seat's win until the hands are shown.
    /// </summary>
    public sealed class LiengGameObserver : GameObserver<LiengGameObserver>
    {
        public LiengGameObserver()
            : base(CommonEvents.Chat | CommonEvents.Money | CommonEvents.Start | CommonEvents.Cancel)
        {
        }

        protected override IGameplay? Game => APILiengGame.GetLiengGameplay();

        /// <summary>The jackpot burst at a Lieng table, for the controller.</summary>
        public new event Action<ResponseJarBurn>? onJarBurn;

        public event Action<ResponseRestartGameLieng>? onReStart;
        public event Action<ResponseRoomStateGameLieng>? onRoomState;
        public event Action<ResponseCountDownLieng>? onCountDown;
        public event Action<ResponseFinishGameLieng>? onFinish;
        public event Action<ResponseActionGameLieng>? onAction;
        public event Action<ResponseDealCardLieng>? onDealCard;

        protected override bool RaiseOwn(object data)
        {
            switch (data)
            {
                case ResponseRestartGameLieng restart: onReStart?.Invoke(restart); return true;
                case ResponseRoomStateGameLieng state: onRoomState?.Invoke(state); return true;
                case ResponseCountDownLieng countdown: onCountDown?.Invoke(countdown); return true;
                case ResponseFinishGameLieng finish: onFinish?.Invoke(finish); return true;
                case ResponseActionGameLieng action: onAction?.Invoke(action); return true;
                case ResponseDealCardLieng deal: onDealCard?.Invoke(deal); return true;
                case ResponseJarBurn jar: onJarBurn?.Invoke(jar); return true;
                default: return false;
            }
        }
    }
}

namespace Sarn.Games.BaCay
{
    /// <summary>
    /// The Ba cay event hub: one typed event per datagram of the table; money receipts come as <see cref="onMGame"/>
    /// and the jackpot as this hub's own <see cref="onJarBurn"/> (the controller shows it with the winner's points),
    /// and a cancelled start or a ready mark has no Ba cay event. It keeps the user's own dealt cards for the reveal panel.
    /// </summary>
    public sealed class BaCayGameObserver : GameObserver<BaCayGameObserver>
    {
        public BaCayGameObserver()
            : base(CommonEvents.Chat | CommonEvents.Start)
        {
        }

        /// <summary>The user's three dealt cards, set by the table's deal handler.</summary>
        public List<Card> cards { get; set; } = new();

        /// <summary>The command of the datagram being raised (a seat entering or leaving re-seats in the middle of a hand).</summary>
        public string? CurrentCommand { get; private set; }

        protected override IGameplay? Game => APIBaCay.GetBaCayGameplay();

        /// <summary>The jackpot burst at a Ba cay table, for the controller.</summary>
        public new event Action<ResponseJarBurn>? onJarBurn;

        protected override void EventDispatcher_onGameEvent(string command, object? data)
        {
            CurrentCommand = command;
            try
            {
                base.EventDispatcher_onGameEvent(command, data);
            }
            finally
            {
                CurrentCommand = null;
            }
        }

        public event Action<ResponseRestartGameBaCay>? onReStart;
        public event Action<ResponseRoomStateGameBaCay>? onRoomState;
        public event Action<ResponseNewMaterGameBaCay>? onNewMaster;
        public event Action<ResponseStartBetGameBaCay>? onStartBet;
        public event Action<ResponseSelectMaterGameBaCay>? onThiChuong;
        public event Action<ResponseMCommand>? onMGame;
        public event Action<ResponseUserBetGameBaCay>? onUserBet;
        public event Action<ResponseDealCardGameBaCay>? onDealCard;
        public event Action<ResponseRevealCardGameBaCay>? onRevealCard;
        public event Action<ResponseFinishGameBaCay>? onFinish;
        public event Action<ResponseBoderGameBaCay>? onInviterBoder;
        public event Action<ResponseReplyBoderGameBaCay>? onReplyBoder;
        public event Action<ResponseChickenGameBaCay>? onBetChicken;

        protected override bool RaiseOwn(object data)
        {
            switch (data)
            {
                case ResponseRestartGameBaCay restart: onReStart?.Invoke(restart); return true;
                case ResponseRoomStateGameBaCay state: onRoomState?.Invoke(state); return true;
                case ResponseNewMaterGameBaCay banker: onNewMaster?.Invoke(banker); return true;
                case ResponseStartBetGameBaCay bet: onStartBet?.Invoke(bet); return true;
                case ResponseSelectMaterGameBaCay draw: onThiChuong?.Invoke(draw); return true;
                case ResponseMCommand money: onMGame?.Invoke(money); return true;
                case ResponseUserBetGameBaCay userBet: onUserBet?.Invoke(userBet); return true;
                case ResponseDealCardGameBaCay deal: onDealCard?.Invoke(deal); return true;
                case ResponseRevealCardGameBaCay reveal: onRevealCard?.Invoke(reveal); return true;
                case ResponseFinishGameBaCay finish: onFinish?.Invoke(finish); return true;
                case ResponseBoderGameBaCay invite: onInviterBoder?.Invoke(invite); return true;
                case ResponseReplyBoderGameBaCay reply: onReplyBoder?.Invoke(reply); return true;
                case ResponseChickenGameBaCay pot: onBetChicken?.Invoke(pot); return true;
                case ResponseJarBurn jar: onJarBurn?.Invoke(jar); return true;
                default: return false;
            }
        }
    }
}
