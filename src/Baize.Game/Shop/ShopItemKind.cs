namespace Baize.Game.Shop;

/// <summary>What the shop sells: a cue or a quick-chat pack.</summary>
public enum ShopItemKind
{
    Cue,
    ChatPack,
}
