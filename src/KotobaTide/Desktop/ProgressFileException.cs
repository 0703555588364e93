namespace KotobaTide.Desktop;

/// <summary>
/// The progress file cannot be used at all: it is damaged, belongs to another program, or is a folder.
/// The message is one line for the player that names the file and says what to do; the file is left as it was.
/// </summary>
public sealed class ProgressFileException(string message, Exception? inner = null) : Exception(message, inner);
