namespace Baize.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Baize server: the services arrive with the server work.");
        return 0;
    }
}
