namespace Kiln.Audio;

/// <summary>A sound file that cannot be read: the message says what is wrong with it.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message) : base(message) { }
}
