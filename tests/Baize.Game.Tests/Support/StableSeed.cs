namespace Baize.Game.Tests.Support;

/// <summary>
/// Seeds from names that are the same in every process (string.GetHashCode is randomised per process),
/// so a test's draws repeat run after run.
/// </summary>
public static class StableSeed
{
    /// <summary>32-bit FNV-1a over the name's UTF-16 code units.</summary>
    public static int Of(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }
}
