namespace Baize.Game.Platform;

/// <summary>A component of the match scene that answers the back key itself, so the quit dialog stays out of its way.</summary>
public interface IOwnsBackKey;
