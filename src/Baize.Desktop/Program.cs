/*
 * Prints one notice and returns exit code 0, whatever the arguments.
 */
namespace Baize.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Baize: the desktop window arrives with the desktop work; practice and online play follow.");
        return 0;
    }
}
