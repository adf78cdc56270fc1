using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>One configured way to play: its game, stake, tournament flag and rule options.</summary>
public sealed class SelectableTableData
{
    /// <summary>Table number; also the index of the table-cloth picture.</summary>
    public int TableId { get; init; }

    public string TableName { get; init; } = "";

    /// <summary>Name of the button picture (the desktop draws a cloth-coloured tile when it has none).</summary>
    public string? TableSprite { get; init; }

    /// <summary>Stake per player for a normal match, in coins (= KES).</summary>
    public int EntryFee { get; init; }

    /// <summary>Carried with the table; the balance check uses <see cref="EntryFee"/>.</summary>
    public int MinimumBalance { get; init; }

    public bool Is8Ball { get; init; } = true;

    /// <summary>This flag alone selects the game mode.</summary>
    public bool Is9Ball { get; init; }

    public bool IsTournament { get; init; }

    public int MaxPlayers { get; init; } = 2;

    public bool ShowTargetLines { get; init; } = true;

    public bool CallPocketBlack { get; init; }

    public bool CallPocketAll { get; init; }

    public int TournamentWager { get; init; } = 1000;

    /// <summary>Carried with the table, not applied.</summary>
    public float FrictionOverride { get; init; }

    public GameMode GetGameMode => Is9Ball ? GameMode.NineBall : GameMode.EightBall;

    public bool IsTournamentTable => IsTournament && MaxPlayers == 8;

    public string ModeText => RoomPropertyKeys.ModeText(GetGameMode);
}
