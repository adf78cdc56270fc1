using System.Diagnostics;
using Baize.Game.Matchmaking;
using Baize.Server.Tournaments;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Cluster;

/// <summary>Every node runs a tournament director over the one database; each tournament is run by one of them.</summary>
[Collection("cluster")]
public sealed class ClusterTournamentTests : IClassFixture<ClusterFixture>
{
    private readonly ClusterFixture _cluster;

    public ClusterTournamentTests(ClusterFixture cluster) => _cluster = cluster;

    private static TournamentDirector Director(TestNode node) => node.Services.GetRequiredService<TournamentDirector>();

    private static async Task<IReadOnlyList<string>> StepAsync(TestNode node)
    {
        await Director(node).StepAllAsync();
        return await Director(node).DirectedAsync();
    }

    [ClusterFact]
    public async Task A_tournament_is_run_by_the_node_that_opened_it_alone_and_by_one_survivor_once_that_node_is_gone()
    {
        var table = TableCatalogue.Default().First(t => t.IsTournament);
        var players = new ClusterPlayers(_cluster);
        var player = await players.NewAsync(_cluster.A, table.TournamentWager);
        player.Relay.Dispose();

        var opener = await _cluster.StartNodeAsync("d");
        var entered = await Director(opener).EnterAsync(player.Id, table.TableId);
        Assert.True(entered.StatusCode == 200, entered.Body.ToJsonString());
        var tournament = Assert.Single(await Director(opener).DirectedAsync());

        // A node started after it finds the tournament unsettled in the database, and leaves it to its node.
        await using (var late = await _cluster.StartNodeAsync("e"))
        {
            Assert.DoesNotContain(tournament, await StepAsync(late));
            Assert.DoesNotContain(tournament, await StepAsync(_cluster.A));

            // Its node stops: one live node takes it over at its next step (the directors step by themselves too), and only one.
            await opener.DisposeAsync();
            async Task<string[]> TakersAsync()
            {
                var takers = new List<string>();
                foreach (var node in new[] { _cluster.A, _cluster.B, late })
                {
                    if ((await StepAsync(node)).Contains(tournament))
                    {
                        takers.Add(node.Name);
                    }
                }

                return [.. takers];
            }

            // Its heartbeat is deleted as it stops, or lapses if that delete timed out on a busy machine. The
            // node in a child process (c) steps by itself and may be the one to take it over.
            var store = _cluster.A.Services.GetRequiredService<TournamentStore>();
            async Task<string> DirectorAsync() => (await store.UnsettledDirectorsAsync()).Single(t => t.TournamentId == tournament).Director;
            var director = opener.Name;
            for (var wait = Stopwatch.StartNew(); director == opener.Name && wait.Elapsed < TimeSpan.FromSeconds(15);)
            {
                await TakersAsync();
                director = await DirectorAsync();
                await Task.Delay(100);
            }

            Assert.Contains(director, new[] { _cluster.A.Name, _cluster.B.Name, _cluster.C.Name, late.Name });
            string[] runsIt = director == _cluster.C.Name ? [] : [director];
            Assert.Equal(runsIt, await TakersAsync());
            Assert.Equal(runsIt, await TakersAsync());
            Assert.Equal(director, await DirectorAsync());
        }

        // The stake was charged once, and the books balance.
        Assert.Equal(0, await players.BalanceAsync(player));
        Assert.Equal(0, await players.LedgerSumAsync());
    }
}
