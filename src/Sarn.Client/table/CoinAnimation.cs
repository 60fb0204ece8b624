using System.Collections;
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>A pooled coin that flies to a point (the betting games' pots).</summary>
public sealed class CoinAnimation : Component
{
    public float animationDuration = 0.85f;
    public Sequence? mySequence;

    /// <summary>Flies to the point; with a callback the coin goes back to its pool on arrival, then the callback runs.</summary>
    public void Move(Vector3 point, Action? callback)
    {
        mySequence?.Kill();
        mySequence = Tweens.Sequence()
            .Append(Transform.TweenLocalMove(point, animationDuration))
            .SetEase(Ease.OutFlash)
            .OnComplete(() =>
            {
                if (callback == null) return;
                GameObject.DestroyAndReturnToPool(TablePool.Coin);
                callback();
            });
        mySequence.SetTarget(GameObject);
    }

    public void StartThrowCoinAnimation(Vector3 point, Action? callback) => Move(point, callback);

    protected override void OnDisable()
    {
        mySequence?.Kill();
        mySequence = null;
    }
}
