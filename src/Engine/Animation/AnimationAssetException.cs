namespace TwinRooms.Engine.Animation;

/// <summary>A controller or clip that cannot be used as written; the message names the file and the fault.</summary>
public sealed class AnimationAssetException : Exception
{
    public AnimationAssetException(string message, Exception? inner = null) : base(message, inner) { }
}
