/*
 * Creates a uniquely named directory under the system temp path and deletes it with its contents
 * on disposal, so callers must dispose it.
 */
namespace TwinRooms.Engine.Tests.Storage;

public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "twinrooms-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
