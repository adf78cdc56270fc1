/*
 * Runs the bench named by the first argument, passes it the remaining arguments and returns its
 * result as the process's exit code.
 */
namespace Baize.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // With no arguments this is null and falls to the default case, so args[1..] is only
        // sliced once a first argument exists: "physics --runs 5" hands on "--runs 5".
        switch (args.FirstOrDefault())
        {
            case "backend": return await BackendBench.RunAsync(args[1..]);
            case "physics": return PhysicsBench.Run(args[1..]);
            case "selfplay": return SelfPlayBench.Run(args[1..]);
            case "computer": return ComputerBench.Run(args[1..]);
            case "feel": return TableFeelBench.Run(args[1..]);
            case "cushion": return CushionBench.Run(args[1..]);
            case "relay": return RelayBench.Run(args[1..]);
            case "wallet": return await WalletBench.RunAsync(args[1..]);
            case "micro": return MicroBench.Run(args[1..]);
            case "journey": return await JourneyBench.RunAsync(args[1..]);
            default:
                Console.Error.WriteLine("usage: Baize.Bench <physics|feel|cushion|selfplay|computer|backend|relay|wallet|micro|journey> [options]");
                return 2;
        }
    }
}
