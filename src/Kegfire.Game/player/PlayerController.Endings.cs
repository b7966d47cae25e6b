using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Fire;
using Kegfire.Game.Pickups;
using Kegfire.Game.Props;

namespace Kegfire.Game.Player;

/// <summary>
/// The player's endings: its contacts with pickups and the finish trigger, its hits, its own burning (which decides
/// between the restart button and the win panel), its explosion and the coins that burst out of it at the finish.
/// </summary>
public sealed partial class PlayerController : ITriggerContactHandler
{
    /// <summary>Tag of the finish trigger, which hands the player over to the finish sequence.</summary>
    public const string FinishTag = "Finish";

    /// <summary>Tag of a coin's collider.</summary>
    public const string CoinTag = "Coin";

    /// <summary>Tag of a medical kit's collider.</summary>
    public const string MedkitTag = "Medkit";

    /// <summary>Name of the run counter of hits the player took (sword strikes and plain arrows).</summary>
    public const string HitsTakenCounter = "hitsTaken";

    /// <summary>Name of the run counter of bombs thrown at the castle.</summary>
    public const string BombsThrownCounter = "bombsThrown";

    /// <summary>Seconds of the slide from the finish trigger to the board's origin.</summary>
    private const float BoardSlideTime = 2f;

    /// <summary>Seconds of the slide from the board's origin to the gate point.</summary>
    private const float GateSlideTime = 10f;

    private bool _exploded;
    private Routine? _noBurning;
    private Action? _explodeAtGate;
    private GameCounters? _counters;

    /// <summary>True once the player has exploded.</summary>
    internal bool IsExploded => _exploded;

    /// <summary>The burning routine started last (kept after it ends or is stopped), or null.</summary>
    internal Routine? BurningRoutineHandle => _burningRoutine;

    /// <summary>A sword or a plain arrow hits the player: one hit point less, counted for the run report.</summary>
    public void GetDamage()
    {
        _counters?.Add(HitsTakenCounter);
        healthController?.ChangeHealth(-1);
    }

    /// <summary>
    /// The player crossed finish-board tile <paramref name="tileIndex"/>. A bought tile bursts up to 5·(i + 1) coins
    /// out of the player (none when the first coin of the list is still in flight from an earlier burst) and pops
    /// the tile's bomb up on the player; the last tile, bought or not, marks the board passed.
    /// </summary>
    public void FinishCoinsSpawn(int tileIndex, bool bombIsBought)
    {
        if (bombIsBought)
        {
            BurstCoins((5 * tileIndex) + 5);
            RaiseBomb(tileIndex);
        }

        if (_fManager?.FinishBoard is { } board && board.TileCount == tileIndex + 1)
        {
            _fManager.FinishPass();
        }
    }

    /// <summary>
    /// The burning that ends the level. Carried over the finish board (reached, not passed) the player cannot burn:
    /// the routine ends at once and the player counts as not burning, so that passing the board still sets it on
    /// fire. Otherwise: after <paramref name="delay"/> the fire shows; a second later, past the board, the bought
    /// bombs are thrown at the castle three frames apart; <see cref="Characters.BaseCharacterController.DestroyTime"/> after the
    /// fire showed (less the throwing) the fire goes out, the player explodes if it is explodable and collapses, and
    /// a second later it leaves the fire's reach and, short of the finish, the restart button shows.
    /// </summary>
    protected override Routine StartBurning(float delay)
    {
        if (IsFinishBoardReached && !IsFinishBoardPassed)
        {
            // The routine would end in its first step: the fire reaching the player on the board (every burning
            // segment it passes) runs none and hands back the ended routine made at the start.
            IsBurning = false;
            return _noBurning ??= NoBurning();
        }

        return StartRoutine(BurningRoutine(delay));
    }

    /// <summary>An ended routine of the player that never runs, handed back for a burning that cannot start.</summary>
    private Routine NoBurning() => PrepareRoutine(Enumerable.Empty<Wait>().GetEnumerator());

    private IEnumerator<Wait> BurningRoutine(float delay)
    {
        if (IsFinishBoardReached && !IsFinishBoardPassed)
        {
            IsBurning = false;
            yield break;
        }

        yield return Wait.ForSeconds(delay);
        FireParticle?.SetActive(true);
        yield return Wait.ForSeconds(1f);
        int thrown = 0;
        if (IsFinishBoardPassed)
        {
            for (int i = 0; i < bombs.Length; i++)
            {
                Vector3 r = Random.InsideUnitSphere();
                Bomb bomb = bombs[i];
                if (bomb is null || !bomb.GameObject.ActiveInHierarchy)
                {
                    // Not bought: the next bomb goes without a wait.
                    continue;
                }

                Vector3 c = _fManager?.FinishCastle?.Position ?? bomb.Transform.Position;
                bomb.Transform.SetParent(null, keepWorldPose: true);
                bomb.Transform.TweenJump(new Vector3(c.X + (15f * r.X), 0.25f, c.Z + (15f * r.Z)), 5f, 1, 3f);
                bomb.Burning(0f);
                _counters?.Add(BombsThrownCounter);
                thrown++;
                yield return Wait.ForSeconds(3f * Time.DeltaTime);
            }
        }

        yield return Wait.ForSeconds(DestroyTime - (3f * Time.DeltaTime * thrown));
        FireParticle?.SetActive(false);
        if (explodable)
        {
            Explosion();
        }

        ToggleRagdoll(true);
        yield return Wait.ForSeconds(1f);
        explosionFX?.SetActive(false);
        _controller?.RemoveObject(this);
        if (!IsFinishBoardReached)
        {
            _gameManager?.UIManager?.ShowRestart();
        }
    }

    /// <summary>
    /// The base behaviour (ragdoll on or off), then the end of the game: the run stops and the health bar goes. The
    /// player only ever receives true.
    /// </summary>
    protected override void ToggleRagdoll(bool value)
    {
        base.ToggleRagdoll(value);
        _gameManager?.GameOver();
        healthController?.HideHealthBar();
    }

    /// <summary>What the player touched: a coin, a medical kit or the finish trigger, told apart by the collider's tag.</summary>
    public void OnTriggerContact(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);

        // A collapsed player touches nothing any more: a kit rolling into the ragdoll must not cancel the burning
        // that ends the level.
        if (IsFinishBoardReached || _isDead)
        {
            return;
        }

        if (other.CompareTag(CoinTag))
        {
            TouchCoin(other);
        }
        else if (other.CompareTag(MedkitTag))
        {
            TouchMedkit(other);
        }
        else if (other.CompareTag(FinishTag))
        {
            TouchFinish();
        }
    }

    private bool IsFinishBoardReached => _fManager?.IsFinishBoardReached ?? false;

    private bool IsFinishBoardPassed => _fManager?.IsFinishBoardPassed ?? false;

    /// <summary>Puts the fire out: the burning routine stops and the flames go; the routine's handle stays.</summary>
    private void StopFire()
    {
        IsBurning = false;
        StopRoutine(_burningRoutine);
        FireParticle?.SetActive(false);
    }

    /// <summary>
    /// Hands the player to the finish sequence: a burning player is put out, it slides to the board's origin in 2 s
    /// while its body turns to face world forward, then to the gate point in 10 s, where it explodes; steering stops.
    /// </summary>
    private void TouchFinish()
    {
        if (IsBurning && _burningRoutine is not null)
        {
            StopFire();
        }

        if (_transform is not null && _fManager?.FinishBoard is { } board)
        {
            Vector3 boardAt = board.Transform.Position;
            _transform.TweenMove(boardAt, BoardSlideTime).SetEase(Ease.Linear);
            if (body is not null)
            {
                body.Rotation = VectorMath.LookRotation(boardAt - _transform.Position, VectorMath.Up);
                body.TweenRotate(Vector3.Zero, BoardSlideTime).SetEase(Ease.Linear);
            }

            Vector3 gateAt = _fManager.GatePoint?.Position ?? boardAt;
            _transform.TweenMove(gateAt, GateSlideTime).SetDelay(BoardSlideTime).SetEase(Ease.Linear).OnComplete(_explodeAtGate ??= Explosion);
        }

        if (zoomCamera is not null)
        {
            zoomCamera.Priority = RunningCameraPriority;
        }

        _fManager?.Finished();
    }

    /// <summary>
    /// The player blows up: its explosion effect stays where it happens, the intact model gives way to flying
    /// fragments, every explodable in reach is thrown, the player collapses and catches fire, the camera is told,
    /// and past the finish board the win panel is asked for. It happens once; a second call (the slide reaching the
    /// gate after the burning already blew the player up) only asks for the win panel again, which shows once.
    /// </summary>
    private void Explosion()
    {
        if (_exploded)
        {
            if (IsFinishBoardPassed)
            {
                _gameManager?.UIManager?.ShowWinScreen();
            }

            return;
        }

        _exploded = true;
        if (explosionFX is not null)
        {
            explosionFX.Transform.SetParent(null, keepWorldPose: true);
            explosionFX.SetActive(true);
        }

        baseMesh?.SetActive(false);
        if (fragmentedMesh is not null && _transform is not null)
        {
            fragmentedMesh.GameObject.SetActive(true);
            fragmentedMesh.AddExplosionForce(_transform.Position);
        }

        if (_transform is not null)
        {
            _controller?.ExplodeNearestExplodable(_transform);
            AddExplosionForce(_transform.Position);
        }

        _onExplosion?.Invoke();
        if (IsFinishBoardPassed)
        {
            _gameManager?.UIManager?.ShowWinScreen();
        }
    }

    /// <summary>
    /// Readies every carried bomb while the level is built (its burning routine, its effects' buffers): a bomb waits
    /// inactive until its tile is bought, so its own start would do this in play. The player's own explosion effect
    /// gets its buffers too.
    /// </summary>
    private void PrepareBombs()
    {
        for (int i = 0; i < bombs.Length; i++)
        {
            bombs[i]?.PrepareBurning();
        }

        EffectReserve.ForExplosion(explosionFX);
    }

    /// <summary>
    /// The bomb of tile <paramref name="tileIndex"/> shows on the player and pops up: its height grows from nothing
    /// past full size and settles. A tile beyond the carried bombs (content with fewer bombs than tiles) raises none.
    /// </summary>
    private void RaiseBomb(int tileIndex)
    {
        if (tileIndex < 0 || tileIndex >= bombs.Length || bombs[tileIndex] is not { } bomb)
        {
            return;
        }

        bomb.GameObject.SetActive(true);
        Transform t = bomb.Transform;
        t.LocalScale = new Vector3(1f, 0f, 1f);
        t.TweenScaleY(1.2f, 0.3f).SetEase(Ease.OutBack);
        t.TweenScaleY(1f, 0.3f).SetDelay(0.3f);
    }

    /// <summary>A coin counts as collected, the stars play (unless they still do) and the barrel blinks from its own colour.</summary>
    private void TouchCoin(Collider other)
    {
        other.GameObject.GetComponentInParent<Coin>()?.Collecting();
        if (starsFX is not null && !starsFX.IsPlaying)
        {
            starsFX.Play();
        }

        if (_material is not null && Scene.GetSystem<TweenSystem>() is { } tweens)
        {
            tweens.Kill(_material);
            _material.Color = _baseColor;
            tweens.TweenColor(_material, blinkColor, 0.1f);
            tweens.TweenColor(_material, _baseColor, 0.1f).SetDelay(0.1f);
        }
    }

    /// <summary>
    /// A kit puts out a burning player and is used up; a kit touched below full health heals by its points and is used
    /// up. A kit touched at full health by a player that is not burning is left lying for later.
    /// </summary>
    private void TouchMedkit(Collider other)
    {
        MedKit? kit = other.GameObject.GetComponentInParent<MedKit>();
        if (kit is null)
        {
            return;
        }

        // Only a fire that burns now is put out: the routine's handle outlives the fire, and going by the handle alone
        // would use up every later kit at full health without healing.
        if (IsBurning && _burningRoutine is not null)
        {
            StopFire();
            kit.Collecting();
        }

        if (healthController is not null && !healthController.IsFull)
        {
            healthController.ChangeHealth(kit.RestoresHealth);
            kit.Collecting();
        }
    }
}
