using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;

namespace Sarn.Table;

public partial class CardOnHands
{
    /// <summary>
    /// Flies <paramref name="numberBackCard"/> face-down cards to the point, 0.02 s apart, each 0.7 s at scale 0.35;
    /// the callback runs once, when the last one arrives (at once for a count below one). Runs without the container
    /// being active, and ends when the layer is gone.
    /// </summary>
    public void DealCardNotMain(Vector2 endPoint, int index, int numberBackCard, Action? callback)
    {
        var host = EngineHost.Current;
        if (numberBackCard < 1 || host == null)
        {
            callback?.Invoke();
            return;
        }
        host.StartRoutine(DealRoutine(endPoint, numberBackCard, callback));
    }

    private IEnumerator DealRoutine(Vector2 endPoint, int count, Action? callback)
    {
        for (int i = 0; i < count; i++)
        {
            var layer = canvasBackCard;
            // The table went away: nothing left to fly in or to tell.
            if (!EngineObject.IsAlive(layer)) yield break;
            var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
            var card = go?.GetComponent<CardSelect>();
            if (go == null || card == null) yield break;
            go.Transform.SetParent(layer, false);
            go.Transform.LocalScale = new Vector3(0.65f, 0.65f, 0.65f);
            go.Transform.LocalPosition = Vector3.Zero;
            yield return new WaitForSeconds(0.02f);
            bool last = i == count - 1;
            card.AnimThrowCard(new Vector3(endPoint, 0), 5, () =>
            {
                if (last) callback?.Invoke();
                go.DestroyAndReturnToPool(TablePool.Card);
            });
        }
    }
}
