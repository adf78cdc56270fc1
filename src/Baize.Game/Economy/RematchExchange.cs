using Baize.Engine.Core;

namespace Baize.Game.Economy;

/// <summary>
/// The rematch between the two players of a finished match, as one of them sees it: none, offered by
/// this player, offered by the opponent, started, or closed. It outlives the move from the match scene to
/// the post-match screen, so an offer that arrives while the banner still plays is not lost, and it starts
/// afresh with each match.
/// An offer lapses when it is not answered in time: the opponent's after <see cref="OfferSeconds"/> from
/// its arrival, this player's own a little later, so an acceptance sent just before the opponent's
/// lapse still finds the offer standing. Once no rematch can follow, the room is released; it is released
/// too when the match has been over for <see cref="AutoReleaseSeconds"/> and no offer is standing.
/// </summary>
public sealed class RematchExchange
{
    public const double OfferSeconds = 30;

    /// <summary>How much longer this player's own offer stands than the opponent's copy of it.</summary>
    public const double OwnOfferGraceSeconds = 10;

    public const double AutoReleaseSeconds = 60;

    private static readonly WorldLocal<RematchExchange> _current = new();

    private double _offerAt;
    private double? _matchOverAt;

    public static RematchExchange Current => _current.GetOrCreate(() => new RematchExchange());

    public bool LocalOffered { get; private set; }

    public bool OpponentOffered { get; private set; }

    /// <summary>No rematch can follow any more.</summary>
    public bool Closed { get; private set; }

    /// <summary>Both asked; the new match has been started.</summary>
    public bool Started { get; private set; }

    /// <summary>An offer of either side is waiting for its answer.</summary>
    public bool OfferStanding => !Closed && !Started && (LocalOffered || OpponentOffered);

    /// <summary>A new match begins: nothing asked, nothing closed.</summary>
    public void Reset()
    {
        LocalOffered = OpponentOffered = Closed = Started = false;
        _matchOverAt = null;
    }

    /// <summary>The match has ended at <paramref name="now"/>; the release clock runs from the first call.</summary>
    public void MatchOver(double now) => _matchOverAt ??= now;

    /// <summary>This player asks for, or accepts, a rematch.</summary>
    public RematchStep Offer(double now)
    {
        if (Closed || Started || LocalOffered) return RematchStep.None;
        LocalOffered = true;
        _offerAt = now;
        if (!OpponentOffered) return RematchStep.Offered;
        Started = true;
        return RematchStep.Start;
    }

    /// <summary>The opponent's rematch event: an offer or acceptance when <paramref name="accepts"/>, else a refusal.</summary>
    public RematchStep Received(bool accepts, double now)
    {
        if (Closed || Started) return RematchStep.None;
        if (!accepts) return Close();
        if (OpponentOffered) return RematchStep.None;
        OpponentOffered = true;
        if (LocalOffered)
        {
            Started = true;
            return RematchStep.Start;
        }
        _offerAt = now;
        return RematchStep.OfferReceived;
    }

    /// <summary>This player turns the opponent's offer down.</summary>
    public RematchStep Decline() => Closed || Started ? RematchStep.None : Close();

    /// <summary>The opponent left for the menu or the room: nobody is there to play again.</summary>
    public RematchStep OpponentLeft() => Closed || Started ? RematchStep.None : Close();

    /// <summary>Once a frame: a standing offer may lapse.</summary>
    public RematchStep Tick(double now)
    {
        if (!OfferStanding) return RematchStep.None;
        var lasts = LocalOffered ? OfferSeconds + OwnOfferGraceSeconds : OfferSeconds;
        return now - _offerAt >= lasts ? Close() : RematchStep.None;
    }

    /// <summary>Whether the room should be left now: no rematch can follow, or the match has long been over with no offer standing.</summary>
    public bool ReleaseDue(double now) =>
        !Started && (Closed || (_matchOverAt is { } over && now - over >= AutoReleaseSeconds && !OfferStanding));

    private RematchStep Close()
    {
        Closed = true;
        return RematchStep.Closed;
    }
}
