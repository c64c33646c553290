namespace Ostrel.Engine;

/// <summary>A sound file the decoders refuse: the message says why.</summary>
internal sealed class AudioDecodeException(string message) : Exception(message);
