namespace Baize.Game.Content;

/// <summary>A later version is published: the notice's text, and its link when that may be opened.</summary>
public sealed record UpdateOffer(string Message, string? Link);
