/*
 * Runs the app on the parsed arguments and returns its result as the exit code.
 */
namespace Baize.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        // Without options no app is built, and the exit code is 2.
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return new DesktopApp(options, TimeProvider.System, Console.Out).Run();
    }
}
