using System.Text;
using TwinRooms.Engine.Storage;

namespace TwinRooms.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void InterruptedWriteLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        var target = folder.File("Data_Volume");
        AtomicFile.WriteAllText(target, "{\"music\":0.5}");

        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(target, stream =>
        {
            stream.Write("{\"music\":0."u8);
            stream.Flush();
            throw new IOException("disk unplugged");
        }));

        Assert.Equal("disk unplugged", failure.Message);
        Assert.Equal("{\"music\":0.5}", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void WriteAllTextReplacesTheFileWithUtf8WithoutBom()
    {
        var target = folder.File("nested/Data_Frame");
        AtomicFile.WriteAllText(target, "an older and longer text");

        AtomicFile.WriteAllText(target, "帧 60");

        Assert.Equal(Encoding.UTF8.GetBytes("帧 60"), File.ReadAllBytes(target));
    }
}
