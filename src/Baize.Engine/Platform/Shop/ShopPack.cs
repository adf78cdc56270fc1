namespace Baize.Engine.Platform.Shop;

/// <summary>A quick-chat pack on sale, by its index in the phrase table, and its price in KES.</summary>
public sealed record ShopPack(int Index, long Price);
