namespace Baize.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Baize.Bench <physics|selfplay|backend|relay|wallet> [options]");
        return 2;
    }
}
