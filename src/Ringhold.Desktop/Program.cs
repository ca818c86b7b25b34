/*
 * Passes the arguments and both console writers to Cli.Run.
 */
namespace Ringhold.Desktop;

internal static class Program
{
    /// <summary>
    /// The returned number becomes the process's exit code.
    /// </summary>
    private static int Main(string[] args) => Cli.Run(args, Console.Out, Console.Error);
}
