using System.Numerics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;

namespace Kegfire.Game.Player;

/// <summary>
/// The coins that burst out of the player as it buys bombs on the finish board: each jumps out, rests, and goes back
/// to the end of the player's list, under the coin container.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>Seconds a burst coin rests where it landed before it goes back to the list.</summary>
    private const float CoinRestTime = 0.7f;

    private readonly Dictionary<Transform, CoinReturn> _coinReturns = [];

    /// <summary>Bursts up to <paramref name="count"/> coins from the front of the list; a coin still in flight stops the burst.</summary>
    private void BurstCoins(int count)
    {
        for (int n = 0; n < count; n++)
        {
            if (coins.Count == 0)
            {
                return;
            }

            Transform coin = coins[0];
            if (coin.GameObject.ActiveInHierarchy || _transform is null)
            {
                // Still in flight from an earlier burst: it stays first, so the rest of this burst shows nothing.
                return;
            }

            coins.RemoveAt(0);
            coin.GameObject.SetActive(true);
            coin.SetParent(null, keepWorldPose: true);
            Vector3 p = _transform.Position;
            Vector3 r = Random.InsideUnitSphere();
            var target = new Vector3(p.X + (2f * r.X), -1f, p.Z + (2f * r.Z) + 0.5f);
            coin.TweenJump(target, 2f, 1, 1f).OnComplete(ReturnOf(coin).Landed);
        }
    }

    /// <summary>
    /// Makes the way back of every coin in the list while the level is built, so that a burst at the finish allocates
    /// no closure, routine or handle for its coins.
    /// </summary>
    private void PrepareCoinReturns()
    {
        for (int i = 0; i < coins.Count; i++)
        {
            if (coins[i] is { } coin && !_coinReturns.ContainsKey(coin))
            {
                _coinReturns.Add(coin, new CoinReturn(this, coin));
            }
        }
    }

    /// <summary>The way back of <paramref name="coin"/>; a coin added to the list after the start gets one now.</summary>
    private CoinReturn ReturnOf(Transform coin)
    {
        if (!_coinReturns.TryGetValue(coin, out CoinReturn? back))
        {
            back = new CoinReturn(this, coin);
            _coinReturns.Add(coin, back);
        }

        return back;
    }

    /// <summary>A burst coin, 0.7 s after landing, goes back under the container and to the end of the list.</summary>
    private IEnumerator<Wait> CoinResetRoutine(Transform coin)
    {
        yield return Wait.ForSeconds(CoinRestTime);
        ReturnCoin(coin);
    }

    /// <summary>Puts a burst coin back: hidden, under the container at its origin, at the end of the list.</summary>
    private void ReturnCoin(Transform coin)
    {
        coin.GameObject.SetActive(false);
        coin.SetParent(coinsContainer, keepWorldPose: true);
        coin.LocalPosition = Vector3.Zero;
        coins.Add(coin);
    }

    /// <summary>
    /// The way back of one burst coin, made once per coin: the end of its jump (a callback made here) runs
    /// <see cref="CoinResetRoutine"/>'s steps again on one prepared handle of the player, as a sequence that rewinds.
    /// A coin's next burst can only come after it is back in the list, so one sequence per coin is enough; should its
    /// run still be under way, the landing starts a routine of its own instead.
    /// </summary>
    private sealed class CoinReturn : StepSequence
    {
        private readonly PlayerController _player;
        private readonly Transform _coin;
        private Routine _run;

        public CoinReturn(PlayerController player, Transform coin)
        {
            _player = player;
            _coin = coin;
            Landed = StartReturn;
            _run = player.PrepareRoutine(this);
        }

        /// <summary>What the coin's jump calls when it lands.</summary>
        public Action Landed { get; }

        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    Current = Wait.ForSeconds(CoinRestTime);
                    return true;
                case 1:
                    Stage = 2;
                    _player.ReturnCoin(_coin);
                    return false;
                default:
                    return false;
            }
        }

        private void StartReturn()
        {
            if (_run is { IsRunning: false, IsStepping: false })
            {
                _run = _player.RestartRoutine(_run);
            }
            else
            {
                _player.StartRoutine(_player.CoinResetRoutine(_coin));
            }
        }
    }
}
