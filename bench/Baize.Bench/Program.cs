namespace Baize.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "relay":
                return RelayBench.Run(args[1..]);
        }

        Console.Error.WriteLine("usage: Baize.Bench <physics|selfplay|backend|relay|wallet> [options]");
        return 2;
    }
}
