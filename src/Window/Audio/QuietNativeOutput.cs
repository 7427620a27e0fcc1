using System.Runtime.InteropServices;

namespace TwinRooms.Window.Audio;

/// <summary>
/// Sends the process's native standard output and error to /dev/null while a native call runs. Opening a
/// sound device where there is none makes the sound libraries print dozens of lines; the game says it once.
/// Does nothing off Linux or when the descriptors cannot be swapped.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int OpenWriteOnly = 1;

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return;
        }
        int savedOut = -1, savedErr = -1, sink = -1;
        try
        {
            _ = Flush(IntPtr.Zero);
            savedOut = Dup(1);
            savedErr = Dup(2);
            sink = Open("/dev/null", OpenWriteOnly);
            if (savedOut >= 0 && savedErr >= 0 && sink >= 0)
            {
                _ = Dup2(sink, 1);
                _ = Dup2(sink, 2);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return;
        }
        try
        {
            call();
        }
        finally
        {
            // what the libraries buffered belongs to the sink, not to the restored output
            _ = Flush(IntPtr.Zero);
            if (savedOut >= 0) _ = Dup2(savedOut, 1) + Close(savedOut);
            if (savedErr >= 0) _ = Dup2(savedErr, 2) + Close(savedErr);
            if (sink >= 0) _ = Close(sink);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(IntPtr stream);
}
