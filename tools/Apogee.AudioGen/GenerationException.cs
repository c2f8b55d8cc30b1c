namespace Apogee.AudioGen;

/// <summary>A failure the person running the tool can fix; its message says how.</summary>
internal sealed class GenerationException(string message) : Exception(message);
