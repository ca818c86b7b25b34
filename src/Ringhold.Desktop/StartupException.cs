namespace Ringhold.Desktop;

/// <summary>
/// A run that cannot start (no display, no window, an output file that cannot be written); its
/// message is shown as it is, and the process ends with <see cref="ExitCode"/>.
/// </summary>
internal sealed class StartupException(string message, Exception? inner = null, int exitCode = 1) : Exception(message, inner)
{
    /// <summary>1 when the machine cannot run the game, 2 when the command line asked for something that cannot be done.</summary>
    public int ExitCode { get; } = exitCode;
}
