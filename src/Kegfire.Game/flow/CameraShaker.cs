using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Player;
using Kegfire.Game.Props;

namespace Kegfire.Game.Flow;

/// <summary>
/// Shakes the virtual camera on its object whenever a bomb or the barrel explodes: for <see cref="duration"/> seconds
/// the camera's noise channel runs at the authored gains, then both gains go back to 0 and the camera's rotation is
/// restored. A shake under way is neither restarted nor lengthened by a further explosion.
/// </summary>
public sealed class CameraShaker : Component
{
    private readonly Action _shake;
    private Routine _shakeRun;
    private VirtualCamera? _camera;
    private CameraNoise? _noise;
    private Quaternion _originalRotation = Quaternion.Identity;
    private bool _isShaking;
    private bool _subscribed;

    /// <summary>
    /// Creates the shaker with its explosion handler and its shake routine made once, so subscribing and shaking
    /// allocate nothing.
    /// </summary>
    public CameraShaker()
    {
        _shake = Shake;
        _shakeRun = PrepareRoutine(new ShakeSteps(this));
    }

    /// <summary>Seconds one shake lasts (authored).</summary>
    [Authored]
    internal float duration;

    /// <summary>Noise amplitude gain during a shake (authored).</summary>
    [Authored]
    internal float amplitude;

    /// <summary>Noise frequency gain during a shake (authored).</summary>
    [Authored]
    internal float frequency;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _isShaking;

    /// <summary>
    /// Starts a shake unless one runs already. A shaker that is not active in the scene does not shake (its routine
    /// could not run, and the gains would stay raised).
    /// </summary>
    public void Shake()
    {
        if (_isShaking || !IsActiveAndEnabled)
        {
            return;
        }

        _isShaking = true;
        if (_shakeRun is { IsRunning: false, IsStepping: false })
        {
            _shakeRun = RestartRoutine(_shakeRun);
        }
        else
        {
            StartRoutine(ShakeRoutine());
        }
    }

    /// <summary>Sets the authored values in code, for scenes built without content.</summary>
    internal void Configure(float seconds, float amplitudeGain, float frequencyGain)
    {
        duration = seconds;
        amplitude = amplitudeGain;
        frequency = frequencyGain;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Bomb.OnExplosion += _shake;
        PlayerController.OnExplosion += _shake;
        _subscribed = true;
        _camera = GetComponent<VirtualCamera>();
        _noise = _camera?.Noise;
        _originalRotation = (_camera?.Transform ?? Transform).Rotation;
    }

    /// <summary>
    /// A shaker switched off mid-shake loses its routine; it settles the camera at once, so that the gains do not stay
    /// raised and the next explosion shakes again.
    /// </summary>
    protected override void OnDisable()
    {
        if (_isShaking)
        {
            EndShake();
        }
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (_subscribed)
        {
            Bomb.OnExplosion -= _shake;
            PlayerController.OnExplosion -= _shake;
            _subscribed = false;
        }
    }

    private IEnumerator<Wait> ShakeRoutine()
    {
        RaiseGains();
        yield return Wait.ForSeconds(duration);
        EndShake();
    }

    private void RaiseGains()
    {
        if (_noise is not null)
        {
            _noise.AmplitudeGain = amplitude;
            _noise.FrequencyGain = frequency;
        }
    }

    private void EndShake()
    {
        if (_noise is not null)
        {
            _noise.AmplitudeGain = 0f;
            _noise.FrequencyGain = 0f;
        }

        if (_camera is not null)
        {
            _camera.Transform.Rotation = _originalRotation;
        }

        _isShaking = false;
    }

    /// <summary><see cref="ShakeRoutine"/> as a sequence that rewinds, so that every shake runs on one prepared handle.</summary>
    private sealed class ShakeSteps(CameraShaker shaker) : StepSequence
    {
        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    shaker.RaiseGains();
                    Current = Wait.ForSeconds(shaker.duration);
                    return true;
                case 1:
                    Stage = 2;
                    shaker.EndShake();
                    return false;
                default:
                    return false;
            }
        }
    }
}
