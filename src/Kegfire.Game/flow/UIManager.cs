using System.Globalization;
using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Engine.UI;

namespace Kegfire.Game.Flow;

/// <summary>
/// The HUD: the money counter, the "run" hint, the win panel with its next button, and the restart button. It only
/// presents what the game flow and the player decide. Everything moves by tweening scales: a show grows the element
/// from 0, and pulsing elements loop for ever until the scene is reloaded. On a desktop the keys press the button that
/// shows: Confirm (Enter) the next button on the win panel or the restart button once the level is lost, Next (N) the
/// next button.
/// </summary>
public sealed class UIManager : Component
{
    private bool _winRequested;
    private bool _restartShown;
    private bool _takingsCounted;
    private Routine? _winScreen;
    private Routine? _countUp;
    private InputSystem? _input;

    /// <summary>The money counter (authored).</summary>
    [Authored]
    internal Text? counter;

    /// <summary>The win panel, which holds the next button (authored).</summary>
    [Authored]
    internal RectTransform? winPanel;

    /// <summary>The "run" hint (authored).</summary>
    [Authored]
    internal RectTransform? runText;

    /// <summary>The win panel's figure: the coins collected in this run, counted up as the panel shows (authored, optional).</summary>
    [Authored]
    internal Text? winCoins;

    /// <summary>Goes to the next level (authored).</summary>
    [Authored]
    internal Button? nextButton;

    /// <summary>Restarts the level (authored).</summary>
    [Authored]
    internal Button? restartButton;

    /// <summary>The money counter.</summary>
    public Text? Counter => counter;

    /// <summary>The win panel.</summary>
    public RectTransform? WinPanel => winPanel;

    /// <summary>The "run" hint.</summary>
    public RectTransform? RunText => runText;

    /// <summary>The win panel's figure of the coins collected in this run.</summary>
    public Text? WinCoins => winCoins;

    /// <summary>The next button.</summary>
    public Button? NextButton => nextButton;

    /// <summary>The restart button.</summary>
    public Button? RestartButton => restartButton;

    /// <summary>
    /// Pops <paramref name="rect"/> from <paramref name="baseScale"/> to <paramref name="bounceScale"/> and back in
    /// 0.2 s. A bounce under way is cut off and started again from the base scale, so the element never stays enlarged.
    /// </summary>
    public static void Bounce(RectTransform rect, float baseScale, float bounceScale)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Transform t = rect.Transform;
        t.KillTweens();
        t.LocalScale = new Vector3(baseScale, baseScale, 0f);
        t.TweenScale(bounceScale, 0.1f);
        t.TweenScale(baseScale, 0.1f).SetDelay(0.1f);
    }

    /// <summary>Shows <paramref name="money"/> on the counter with a bounce (and, once the win panel shows, the run's takings on it).</summary>
    public void UpdateCounter(int money)
    {
        if (counter is null)
        {
            return;
        }

        counter.Value = money.ToString(CultureInfo.InvariantCulture);
        if (counter.GetComponent<RectTransform>() is { } rect)
        {
            Bounce(rect, 1f, 1.2f);
        }

        // A coin that lands once the win panel has counted its figure adds to the figure as well.
        if (_takingsCounted && winCoins is not null)
        {
            ShowTakings(winCoins);
        }
    }

    /// <summary>
    /// Shows the "run" hint (it grows in, then pulses between 1.1 and 1) or hides it (it shrinks away from wherever it
    /// is, then turns inactive).
    /// </summary>
    public void ToggleRunText(bool active)
    {
        if (runText is null)
        {
            return;
        }

        Transform t = runText.Transform;
        if (active)
        {
            runText.GameObject.SetActive(true);
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1.1f, 0.5f).SetEase(Ease.OutSine);
            t.TweenScale(1f, 0.3f).SetDelay(0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            return;
        }

        t.KillTweens();
        GameObject hint = runText.GameObject;
        t.TweenScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => hint.SetActive(false));
    }

    /// <summary>True once the win panel was asked for.</summary>
    public bool IsWinScreenRequested => _winRequested;

    /// <summary>
    /// Shows the win panel 2 s from now; its next button then pulses. The run counts as won when the panel shows. Only
    /// the first request counts: the player may be told to explode twice at the finish, and a second request would
    /// restart the panel's growth and stack a second pulse on the next button.
    /// </summary>
    public void ShowWinScreen()
    {
        if (_winRequested)
        {
            return;
        }

        _winRequested = true;
        if (_winScreen is { } prepared)
        {
            _winScreen = null;
            RestartRoutine(prepared);
        }
        else
        {
            StartRoutine(WinScreenRoutine());
        }
    }

    /// <summary>Shows the restart button at once; it grows in and then pulses. The run counts as lost from here.</summary>
    public void ShowRestart()
    {
        if (_restartShown)
        {
            return;
        }

        _restartShown = true;
        GameManager.Instance?.SetOutcome(GameOutcome.Lost);
        if (restartButton is null)
        {
            return;
        }

        restartButton.GameObject.SetActive(true);
        Transform t = restartButton.Transform;
        t.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        t.TweenScale(1.1f, 0.5f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(0.5f);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _input = Scene.GetSystem<InputSystem>();

        // The win panel's routines are made with the level, so that the finish's last frames allocate neither.
        _winScreen = PrepareRoutine(WinScreenRoutine());
        _countUp = winCoins is null ? null : PrepareRoutine(CountUpRoutine(winCoins));
        nextButton?.OnClick.AddListener(OnNext);
        restartButton?.OnClick.AddListener(OnRestart);
        if (winPanel is not null)
        {
            winPanel.Transform.LocalScale = Vector3.Zero;
            winPanel.GameObject.SetActive(false);
        }

        if (restartButton is not null)
        {
            restartButton.Transform.LocalScale = Vector3.Zero;
            restartButton.GameObject.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_input?.State is not InputState input)
        {
            return;
        }

        // A click from a key counts as a finger's would: only on a button that is shown and takes clicks.
        bool confirm = input.WasKeyPressed(InputKey.Confirm);
        if (nextButton is { IsActiveAndEnabled: true } && (confirm || input.WasKeyPressed(InputKey.Next)))
        {
            nextButton.Click();
        }
        else if (confirm && restartButton is { IsActiveAndEnabled: true })
        {
            restartButton.Click();
        }
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        nextButton?.OnClick.RemoveAllListeners();
        restartButton?.OnClick.RemoveAllListeners();
    }

    private static void OnNext() => GameManager.Instance?.NextLevel();

    private static void OnRestart() => GameManager.Instance?.ResetScene();

    private IEnumerator<Wait> WinScreenRoutine()
    {
        yield return Wait.ForSeconds(2f);
        GameManager.Instance?.SetOutcome(GameOutcome.Won);
        if (winPanel is not null)
        {
            winPanel.GameObject.SetActive(true);
            winPanel.Transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        }

        nextButton?.Transform.TweenScale(1.01f, 0.5f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(0.5f);
        if (_countUp is { } prepared)
        {
            _countUp = null;
            RestartRoutine(prepared);
        }
        else if (winCoins is not null)
        {
            StartRoutine(CountUpRoutine(winCoins));
        }
    }

    // The win panel's figure counts from +0 up to the run's takings while the panel grows in and just after (0.8 s in
    // all), then pops once, as the counter does for each coin. The takings are read every frame: coins thrown out at the
    // gate may still fly in, and each one after the count pops the figure again (see UpdateCounter).
    private IEnumerator<Wait> CountUpRoutine(Text figure)
    {
        const float CountSeconds = 0.8f;
        float started = Scene.Time.Time;
        int shown = -1;
        for (float t = 0f; t < 1f; t = (Scene.Time.Time - started) / CountSeconds)
        {
            // A new text only when the number moves on: a few dozen strings over the count, not one a frame.
            if ((int)(Takings * t) is int now && now != shown)
            {
                shown = now;
                figure.Value = CoinFigure(now);
            }

            yield return Wait.NextFrame;
        }

        _takingsCounted = true;
        ShowTakings(figure);
    }

    private static int Takings => GameManager.Instance?.CoinsEarned ?? 0;

    private static void ShowTakings(Text figure)
    {
        figure.Value = CoinFigure(Takings);
        if (figure.GetComponent<RectTransform>() is { } rect)
        {
            Bounce(rect, 1f, 1.2f);
        }
    }

    private static string CoinFigure(int coins) => "+" + coins.ToString(CultureInfo.InvariantCulture);
}
