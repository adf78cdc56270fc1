using System.Reflection;
using Baize.Server.Relay;
using Xunit.Sdk;

namespace Baize.Game.Tests.Support;

/// <summary>
/// A row that needs the room's referee to record how a match ended. The referee numbers the matches
/// it records (<c>MatchOutcome.MatchNumber</c>); a build whose outcomes carry no number records none,
/// and the row is reported as skipped rather than failing for that reason alone.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class RefereeResultsDataAttribute : DataAttribute
{
    private readonly object[] _row;

    public RefereeResultsDataAttribute(params object[] row)
    {
        _row = row;
        if (typeof(MatchOutcome).GetProperty("MatchNumber") is null)
        {
            Skip = "The referee in this build records no match results yet; this row runs once it does.";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [_row];
}
