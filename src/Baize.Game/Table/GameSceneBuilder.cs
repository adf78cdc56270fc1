using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;

namespace Baize.Game.Table;

/// <summary>
/// Builds the match scene "GameScene" from a list of contributors, in the order they were added: the
/// table first, then whatever else the match needs (cue, match screen, rails …). Each contributor adds
/// its objects to the scene; one that fails is logged and the others still run.
/// </summary>
public sealed class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    private static readonly WorldLocal<GameSceneBuilder> _instance = new();

    private readonly List<(string Name, Action<Scene> Build)> _contributors = new();

    /// <summary>The builder of the current game instance.</summary>
    public static GameSceneBuilder Instance => _instance.GetOrCreate(() => new GameSceneBuilder());

    public IReadOnlyList<string> ContributorNames => _contributors.Select(c => c.Name).ToList();

    /// <summary>
    /// Registers "GameScene" with the world's scene manager, the table as its first contributor.
    /// Calling it again changes nothing.
    /// </summary>
    public static GameSceneBuilder Register(World world, TableSceneBuilder? table = null)
    {
        using var _ = world.Enter();
        var builder = Instance;
        if (!builder.Contains(TableSceneBuilder.ContributorName))
            builder._contributors.Insert(0, (TableSceneBuilder.ContributorName, (table ?? new TableSceneBuilder()).Build));
        if (!world.Scenes.IsRegistered(SceneName)) world.Scenes.Register(SceneName, builder.Build);
        return builder;
    }

    /// <summary>Adds (or, under the same name, replaces) a part of the match scene.</summary>
    public void AddContributor(string name, Action<Scene> build)
    {
        var i = _contributors.FindIndex(c => c.Name == name);
        if (i >= 0) _contributors[i] = (name, build);
        else _contributors.Add((name, build));
    }

    public bool Contains(string name) => _contributors.Any(c => c.Name == name);

    private void Build(Scene scene)
    {
        foreach (var (name, build) in _contributors.ToArray())
        {
            try
            {
                build(scene);
            }
            catch (Exception ex)
            {
                Log.Error($"[GameScene] Building '{name}' failed: {ex}");
            }
        }
    }
}
