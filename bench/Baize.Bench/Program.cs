namespace Baize.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics": return PhysicsBench.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: Baize.Bench <physics|selfplay|backend|relay|wallet> [options]");
                return 2;
        }
    }
}
