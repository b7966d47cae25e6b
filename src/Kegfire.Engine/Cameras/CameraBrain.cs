using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Cameras;

/// <summary>
/// Sits on the rendering camera's object and decides what it shows: the live <see cref="VirtualCamera"/> of highest
/// priority. Whenever that choice changes the view blends from what was shown to the new camera with
/// <see cref="DefaultBlend"/>; the first camera ever chosen is cut to. The resolved <see cref="View"/> is written to
/// the brain's own transform as well, so the renderer and screen conversions read an ordinary transform.
/// Resolved in frame phase 8.
/// </summary>
public sealed class CameraBrain : Component
{
    [Authored]
    internal CameraBlendStyle defaultBlendStyle = CameraBlendStyle.EaseInOut;

    [Authored]
    internal float defaultBlendTime = 2f;

    private VirtualCamera? _blendSource;
    private CameraView _frozenSource;
    private float _blendElapsed;
    private CameraBlend _activeBlend;
    private CameraRigSystem? _rig;

    /// <summary>
    /// The blend used for every change of the live camera from now on (a blend under way keeps its own).
    /// Default: ease-in-out over the authored time (2 s unless authored).
    /// </summary>
    public CameraBlend DefaultBlend
    {
        get => new(defaultBlendStyle, defaultBlendTime);
        set
        {
            defaultBlendStyle = value.Style;
            defaultBlendTime = value.Duration;
        }
    }

    /// <summary>The virtual camera shown (or being blended to), or null when no camera is live.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>True while a blend towards <see cref="LiveCamera"/> is under way.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>Weight of <see cref="LiveCamera"/> in the current blend, 0 to 1 (1 when not blending).</summary>
    public float BlendWeight { get; private set; } = 1f;

    /// <summary>The view to draw this frame: world position, world rotation and vertical field of view.</summary>
    public CameraView View { get; private set; }

    /// <summary>True once a virtual camera has been shown; before that <see cref="View"/> is the brain's own transform.</summary>
    public bool HasView { get; private set; }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _rig = Scene.GetSystem<CameraRigSystem>();
        _rig?.Register(this);
        if (!HasView)
        {
            View = new CameraView(Transform.Position, Transform.Rotation, 40f);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => _rig?.Unregister(this);

    /// <summary>Picks the live camera, advances the blend and writes the view. Frame phase 8.</summary>
    internal void Resolve(VirtualCamera? best, float delta)
    {
        if (best != LiveCamera)
        {
            Switch(best);
        }
        else if (IsBlending)
        {
            _blendElapsed += delta;
        }

        if (LiveCamera is null)
        {
            IsBlending = false;
            BlendWeight = 1f;
            return;
        }

        CameraView target = LiveCamera.View;
        if (IsBlending)
        {
            if (_blendSource is not null)
            {
                if (_blendSource.IsLive)
                {
                    _frozenSource = _blendSource.View;
                }
                else
                {
                    _blendSource = null;
                }
            }

            float t = _blendElapsed / _activeBlend.Duration;
            if (t >= 1f)
            {
                IsBlending = false;
                _blendSource = null;
                BlendWeight = 1f;
                View = target;
            }
            else
            {
                BlendWeight = _activeBlend.Evaluate(t);
                View = CameraView.Lerp(_frozenSource, target, BlendWeight);
            }
        }
        else
        {
            BlendWeight = 1f;
            View = target;
        }

        HasView = true;
        Transform.SetPositionAndRotation(View.Position, View.Rotation);
    }

    private void Switch(VirtualCamera? next)
    {
        VirtualCamera? previous = LiveCamera;
        LiveCamera = next;
        if (next is null)
        {
            return;
        }

        CameraBlend blend = DefaultBlend;
        if (!HasView || blend.IsCut)
        {
            IsBlending = false;
            _blendSource = null;
            return;
        }

        // Blending from a camera that is still live follows it; a blend that interrupts another starts from what
        // was on screen, frozen, so the view never jumps.
        _frozenSource = View;
        _blendSource = !IsBlending && previous is not null && previous.IsLive ? previous : null;
        _activeBlend = blend;
        _blendElapsed = 0f;
        IsBlending = true;
    }
}
