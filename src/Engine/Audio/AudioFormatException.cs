namespace TwinRooms.Engine.Audio;

/// <summary>A sound file that cannot be decoded; the message names the file and what is wrong with it.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
