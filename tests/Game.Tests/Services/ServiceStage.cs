using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Game.Tests.Services;

/// <summary>
/// A headless stage whose web requests go to a scripted server, with its own preferences folder and a log
/// kept in memory. Frames are stepped until the thread-pool answers have been handled.
/// </summary>
public sealed class ServiceStage : IDisposable
{
    public const string BaseUrl = "https://game.example.com";
    public const string KeyBase64 = "q3Jm0nVw8kq7b1Yt2LxR5sP9cZ4eH6uA0dF3gK8jN1M=";
    public const string IvBase64 = "T1wR0oMsK3yP9vQ2aZ7xEw==";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinrooms-services-" + Guid.NewGuid().ToString("N"));
    private readonly WebTransport transport;

    private readonly HttpMessageHandler handler;

    public ServiceStage(HttpMessageHandler handler)
    {
        this.handler = handler;
        transport = new WebTransport(handler);
        Preferences = new PreferencesStore(folder);
        Stage = new Stage(new StageOptions { Logger = new Logger(Log), Preferences = Preferences, Web = transport });
        URL.UseBaseUrl(BaseUrl);
        EncryptionUtils.UseKey(KeyBase64, IvBase64);
    }

    public ScriptedServer Server => handler as ScriptedServer
        ?? throw new InvalidOperationException("This stage talks to a real server; read what it received there.");
    public Stage Stage { get; }
    public PreferencesStore Preferences { get; }
    public MemoryLogSink Log { get; } = new();

    public T Add<T>(string name = "Service") where T : Component, new()
    {
        var go = new GameObject(name);
        var component = go.AddComponent<T>();
        Stage.Scenes.ActiveScene.Add(go);
        return component;
    }

    /// <summary>Steps frames until the condition holds; fails after a few seconds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Waited in vain for {what}.");
            Stage.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>A few more frames, so work that should not happen has had its chance.</summary>
    public void StepFrames(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            Stage.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        transport.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
