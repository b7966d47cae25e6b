namespace Kegfire.Game.Fire;

/// <summary>A character that walks under its own control.</summary>
public interface IMovable
{
    /// <summary>Walking speed.</summary>
    float Speed { get; }

    /// <summary>Turning speed.</summary>
    float RotationSpeed { get; }

    /// <summary>True while the character walks.</summary>
    bool IsMove { get; }

    /// <summary>Applies one step of movement.</summary>
    void UpdateMovement();
}
