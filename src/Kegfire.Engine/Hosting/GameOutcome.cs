namespace Kegfire.Engine.Hosting;

/// <summary>How a level run stands, as the game reports it to hosts.</summary>
public enum GameOutcome
{
    /// <summary>Neither the win panel nor the restart button has been asked for.</summary>
    Running,

    /// <summary>The win panel was asked for.</summary>
    Won,

    /// <summary>The restart button was asked for.</summary>
    Lost,
}
