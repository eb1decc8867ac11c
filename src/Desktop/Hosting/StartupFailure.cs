namespace Stackfire.Desktop.Hosting;

/// <summary>
/// A failure the player can meet that stops the game before it can run: no content, broken content, no window. Its
/// message is one line for the player, saying what is missing, where the game looked and what to do; the launcher
/// prints it as it is, with no stack trace, and exits with status 1.
/// </summary>
internal sealed class StartupFailure(string message) : Exception(message);
