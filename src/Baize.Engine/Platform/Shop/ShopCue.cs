namespace Baize.Engine.Platform.Shop;

/// <summary>A cue on sale: its bonuses (power and aim steps, seconds added to each turn) and its price in KES.</summary>
public sealed record ShopCue(int Index, string Name, int Power, int Aim, int Time, long Price);
