using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Services;

/// <summary>A test stage whose web requests go to a scripted server (or a forwarder), with the game's keys and base URL set.</summary>
public sealed class ServiceStage : TestStage
{
    public const string BaseUrl = "https://game.example.com";
    public const string KeyBase64 = "q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA0dF3gK8jN1M=";
    public const string IvBase64 = "T1wR0oMsK3yP9vQ2aZ7xEw==";

    private readonly HttpMessageHandler handler;

    /// <param name="handler">Where the stage's web requests go.</param>
    /// <param name="clock">The stage's wall clock; the system's by default.</param>
    public ServiceStage(HttpMessageHandler handler, TimeProvider? clock = null)
        : base(web: handler, adjust: clock == null ? null : options => options with { Clock = clock })
    {
        this.handler = handler;
        URL.UseBaseUrl(BaseUrl);
        EncryptionUtils.UseKey(KeyBase64, IvBase64);
    }

    public ScriptedServer Server => handler as ScriptedServer
        ?? throw new InvalidOperationException("This stage talks to a real server; read what it received there.");

    /// <summary>A few more real-time frames, so work that should not happen has had its chance.</summary>
    public void StepFrames(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.Step();
            Thread.Sleep(2);
        }
    }
}
