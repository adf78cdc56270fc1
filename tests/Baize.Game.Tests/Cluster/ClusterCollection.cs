namespace Baize.Game.Tests.Cluster;

/// <summary>Keeps the cluster tests one after another: each class starts three nodes of its own.</summary>
[CollectionDefinition("cluster")]
public sealed class ClusterCollection;
