using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;

namespace Kegfire.Game.Player;

/// <summary>
/// The player's hit points, shown on a slider. Hits take one point each, kits add points up to the maximum (the
/// value at start); the fill turns red when three or fewer points are left, and every change that leaves no points
/// tells the player it is beaten down.
/// </summary>
public sealed class PlayerHealth : Component
{
    /// <summary>Points at or below which the fill turns red for good.</summary>
    private const int LowHealth = 3;

    private int _health = 10;
    private Image? _healthBarFiller;

    /// <summary>Raised with true whenever a change leaves 0 points or fewer.</summary>
    public event Action<bool>? OnDeath;

    /// <summary>The health bar.</summary>
    [Authored]
    internal Slider? healthBar;

    /// <summary>Current hit points; may fall below zero.</summary>
    public int Health => _health;

    /// <summary>True when the points are at the bar's maximum.</summary>
    public bool IsFull => healthBar is not null && healthBar.MaxValue <= _health;

    /// <summary>Adds <paramref name="delta"/> points (negative for a hit), never above the maximum.</summary>
    public void ChangeHealth(int delta)
    {
        _health += delta;
        if (healthBar is not null)
        {
            if (_health >= healthBar.MaxValue)
            {
                _health = (int)healthBar.MaxValue;
            }

            healthBar.Value = _health;
        }

        if (_health <= LowHealth && _healthBarFiller is not null)
        {
            _healthBarFiller.Color = ColorF.Red;
        }

        if (_health <= 0)
        {
            OnDeath?.Invoke(true);
        }
    }

    /// <summary>Hides the bar (the player has collapsed).</summary>
    public void HideHealthBar() => healthBar?.GameObject.SetActive(false);

    /// <inheritdoc />
    protected override void OnStart() => InitHealthBar();

    private void InitHealthBar()
    {
        if (healthBar is null)
        {
            return;
        }

        healthBar.WholeNumbers = true;
        healthBar.MaxValue = _health;
        healthBar.MinValue = 0;
        healthBar.Value = _health;
        _healthBarFiller = healthBar.FillImage;
    }
}
