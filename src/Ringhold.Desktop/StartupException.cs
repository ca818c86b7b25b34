namespace Ringhold.Desktop;

/// <summary>A run that cannot start (no display, no window); its message is shown as it is.</summary>
internal sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
