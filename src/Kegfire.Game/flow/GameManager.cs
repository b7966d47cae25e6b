using Kegfire.Engine.Authoring;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Fire;
using Kegfire.Game.Pickups;
using Kegfire.Game.Player;

namespace Kegfire.Game.Flow;

/// <summary>
/// The hub of the scene. Picks the level from the settings store and activates it, keeps the money of this run,
/// holds the game-running flag, plays the intro camera, hands out the registry and the powder tuning values, and
/// reloads the scene for a restart or the next level. Only the level number outlives a reload.
/// </summary>
public sealed class GameManager : Component, IGameReport
{
    /// <summary>The settings key under which the level number is stored.</summary>
    public const string LevelKey = "Level";

    /// <summary>Distance between consecutive powder segments when nothing else is authored, in metres.</summary>
    public const float DefaultPowderSpawnDist = 0.3f;

    private static GameManager? _instance;

    private int _money;
    private int _coinsEarned;
    private int _level;
    private int _levelIndex = -1;
    private SparklesManager? _sparklesManager;

    /// <summary>The HUD (authored).</summary>
    [Authored]
    internal UIManager? uiManager;

    /// <summary>The finish state of the run (authored).</summary>
    [Authored]
    internal FinishManager? finishManager;

    /// <summary>The camera rig's controller on the rendering camera; its default blend is rewritten by the intro (authored).</summary>
    [Authored]
    internal CameraBrain? cameraBrain;

    /// <summary>The virtual camera that shows the castle during the intro; must start above every other camera (authored).</summary>
    [Authored]
    internal VirtualCamera? castleCamera;

    /// <summary>The object registry (authored).</summary>
    [Authored]
    internal ObjectsController? objectsController;

    /// <summary>The player character (authored).</summary>
    [Authored]
    internal PlayerController? player;

    /// <summary>Every level of the game in play order, all authored inactive.</summary>
    [Authored]
    internal List<Level> levels = [];

    /// <summary>Distance between consecutive powder segments, in metres (authored).</summary>
    [Authored]
    internal float powderSpawnDist = DefaultPowderSpawnDist;

    /// <summary>Base burn step of one powder segment, in seconds (authored).</summary>
    [Authored]
    internal float powderBurnTime = 0.06f;

    /// <summary>The live game manager of the running scene, or null.</summary>
    public static GameManager? Instance => EngineObject.IsAlive(_instance) ? _instance : null;

    /// <summary>True from the player's first movement until the game ends; false at load.</summary>
    public bool IsGame { get; private set; }

    /// <summary>The object registry.</summary>
    public ObjectsController? ObjectsController => objectsController;

    /// <summary>The HUD.</summary>
    public UIManager? UIManager => uiManager;

    /// <summary>The player character.</summary>
    public PlayerController? Player => player;

    /// <summary>The finish state of this run.</summary>
    public FinishManager? FinishManager => finishManager;

    /// <summary>Distance between consecutive powder segments, in metres.</summary>
    public float PowderSpawnDist => powderSpawnDist;

    /// <summary>
    /// Seconds a segment waits before passing its fire on: the authored burn step, or a tenth of it while the nearest
    /// burning point lies more than 5 units (squared distance above 25) from the player, so the fire catches up.
    /// </summary>
    public float PowderBurnTime => NearestBurningPointDist() > 25f ? powderBurnTime / 10f : powderBurnTime / 1f;

    /// <summary>Coins collected since the scene was loaded, less what the finish tiles took; never below 0.</summary>
    public int Money => _money;

    /// <summary>
    /// Money collected since the scene was loaded (every pickup adds one, as to <see cref="Money"/>), what was spent not
    /// taken off: the run's takings, for the win panel.
    /// </summary>
    public int CoinsEarned => _coinsEarned;

    /// <summary>The stored level number (may lie beyond the list; the played index is <see cref="LevelIndex"/>).</summary>
    public int LevelNumber => _level;

    /// <summary>Index in the level list of the level being played; -1 when none could be activated.</summary>
    public int LevelIndex => _levelIndex;

    /// <summary>How the run stands: won once the win panel showed, lost once the restart button did.</summary>
    public GameOutcome Outcome { get; private set; }

    /// <summary>True once the intro camera sequence has ended and the player may steer.</summary>
    public bool IsIntroOver { get; private set; }

    /// <summary>The level being played, or null.</summary>
    public Level? CurrentLevel => _levelIndex >= 0 ? levels[_levelIndex] : null;

    /// <summary>The player's first movement starts the game.</summary>
    public void StartGame()
    {
        IsGame = true;
        uiManager?.ToggleRunText(false);
    }

    /// <summary>The game has ended (the player is down); may be called more than once.</summary>
    public void GameOver() => IsGame = false;

    /// <summary>Game time in seconds at which the run was won or lost, or null while it runs.</summary>
    public double? OutcomeSeconds { get; private set; }

    /// <summary>
    /// Records that the HUD showed the win panel or the restart button, with the game time; the first outcome stays,
    /// so a run that was lost is not won afterwards or the other way round.
    /// </summary>
    internal void SetOutcome(GameOutcome outcome)
    {
        if (Outcome != GameOutcome.Running || outcome == GameOutcome.Running)
        {
            return;
        }

        Outcome = outcome;
        OutcomeSeconds = Scene.Time.TimeAsDouble;
    }

    /// <summary>Spends <paramref name="money"/> coins if there are that many; an exact balance is affordable.</summary>
    public bool TryToSpendMoney(int money)
    {
        if (_money < money)
        {
            return false;
        }

        ChangeMoney(-money);
        return true;
    }

    /// <summary>Reloads the scene with the same level number.</summary>
    public void ResetScene()
    {
        Scene.GetSystem<TweenSystem>()?.KillAll(complete: false);
        Scene.RequestReload(0);
    }

    /// <summary>Stores the next level number and reloads the scene.</summary>
    public void NextLevel()
    {
        // Saturates: a stored level of int.MaxValue stays there rather than wrapping round to a negative number.
        if (_level < int.MaxValue)
        {
            _level++;
        }

        Save();
        ResetScene();
    }

    /// <summary>Adds <paramref name="count"/> coins (negative to spend), never going below 0, and shows the new amount.</summary>
    internal void ChangeMoney(int count)
    {
        // Summed wide so that a huge count saturates instead of wrapping round to a negative balance.
        _money = (int)Math.Clamp((long)_money + count, 0L, int.MaxValue);
        uiManager?.UpdateCounter(_money);
    }

    // Counts each collected pickup into the run's takings, which spending leaves alone; saturates like the money.
    private void CountEarned(int count) => _coinsEarned = (int)Math.Clamp((long)_coinsEarned + count, 0L, int.MaxValue);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(_instance) && _instance != this && _instance.Scene == Scene)
        {
            Scene.Destroy(GameObject);
        }
        else
        {
            _instance = this;
        }

        Load();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _sparklesManager = SparklesManager.Instance;
        Scene.GetSystem<TweenSystem>()?.SetCapacity(500, 50);
        // The takings first: showing the new money also refreshes the win panel's figure of them.
        CollectableObject.OnCollected += CountEarned;
        CollectableObject.OnCollected += ChangeMoney;
        StartRoutine(CameraRoutine());
        uiManager?.UpdateCounter(_money);
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        CollectableObject.OnCollected -= CountEarned;
        CollectableObject.OnCollected -= ChangeMoney;
        Save();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>
    /// The intro: the castle for 1.5 s, then a 6 s blend to the player's cameras as the castle camera drops to
    /// priority 0; afterwards camera changes blend in 2 s, the joystick accepts touches and the "run" hint shows.
    /// </summary>
    private IEnumerator<Wait> CameraRoutine()
    {
        SetCameraBlend(6f);
        yield return Wait.ForSeconds(1.5f);
        if (castleCamera is not null)
        {
            castleCamera.Priority = 0;
        }

        yield return Wait.ForSeconds(6f);
        SetCameraBlend(2f);
        if (CustomJoystick.Instance is { } joystick && joystick.Scene == Scene)
        {
            joystick.IsAllow = true;
        }

        IsIntroOver = true;
        uiManager?.ToggleRunText(true);
    }

    private void SetCameraBlend(float time)
    {
        if (cameraBrain is not null)
        {
            cameraBrain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, time);
        }
    }

    private float NearestBurningPointDist() => (_sparklesManager ?? SparklesManager.Instance)?.NearestBurningPointDist ?? 0f;

    /// <summary>
    /// Reads the stored level number and activates its level. A number beyond the list plays the level at index 1,
    /// so that once every level was played the second one repeats. A negative number (a hand-edited store) counts as
    /// no progress: the first level is played and the number restarts at 0.
    /// </summary>
    private void Load()
    {
        _level = StoredLevel(Scene.Settings);
        int index = PlayedLevelIndex(Scene.Settings, levels.Count);
        if (index < 0 || levels[index] is not { } level)
        {
            return;
        }

        _levelIndex = index;
        level.GameObject.SetActive(true);
        finishManager?.InitLevel(level);
        if (castleCamera is not null)
        {
            castleCamera.Follow = level.Castle;
        }
    }

    private void Save() => Scene.Settings.SetInt(LevelKey, _level);

    /// <summary>The stored level number, 0 when there is none or it is negative.</summary>
    private static int StoredLevel(ISettingsStore settings) => settings.HasKey(LevelKey) ? Math.Max(0, settings.GetInt(LevelKey)) : 0;

    /// <summary>
    /// The index of the level the stored number plays in a list of <paramref name="count"/> levels, -1 for an empty
    /// list. The content loader asks it which level a restart has to build, so it must agree with what
    /// <see cref="Load"/> activates.
    /// </summary>
    internal static int PlayedLevelIndex(ISettingsStore settings, int count)
    {
        int n = StoredLevel(settings);
        int index = n < count ? n : 1;

        // A list shorter than two levels cannot fall back to index 1; the last level stands in.
        return index >= count ? count - 1 : index;
    }
}
