namespace Engine;

/// <summary>A scene or template file that is malformed or names something unknown; the message names the file, object and field.</summary>
public sealed class DataFormatException(string message, Exception? inner = null) : Exception(message, inner);
