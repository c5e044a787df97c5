using System.ComponentModel;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Volthaven.Engine.Storage;

internal sealed partial class DiskFileLayer : IFileLayer
{
    public static readonly DiskFileLayer Instance = new();

    public bool FileExists(string path) => File.Exists(path);
    public bool IsDirectory(string path) => Directory.Exists(path);

    /// <summary>
    /// The whole file, at most <see cref="SaveStore.MaxFileBytes"/>. Only a regular file is read: a FIFO,
    /// a device or a link to one is refused without blocking, and a file longer than the cap is refused
    /// rather than read into memory.
    /// </summary>
    public byte[] ReadAllBytes(string path)
    {
        using var stream = OpenRegular(path);
        long length = stream.Length;
        if (length > SaveStore.MaxFileBytes) throw TooLong(path);
        // One byte more than the size says: a device such as /dev/zero reads on past a size of 0.
        var buffer = new byte[(int)length + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > length) throw new IOException("it reads on past its size, so it is a device and not a save file: " + path);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    static IOException TooLong(string path) =>
        new("the file is longer than " + SaveStore.MaxFileBytes / (1024 * 1024) + " MB, which no save is: " + path);

    static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a file: " + path);
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            // Opened without blocking, so a FIFO with no writer cannot hold the start-up.
            int fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                var message = new Win32Exception(errno).Message;
                if (errno == 2) throw new FileNotFoundException(message + ": " + path, path);
                if (errno == 13) throw new UnauthorizedAccessException(message + ": " + path);
                throw new IOException(message + ": " + path);
            }
            stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }
        else stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException("it is not a regular file (a pipe, socket or device): " + path);
        }
        return stream;
    }

    const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public Stream Create(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream fs) fs.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void Delete(string path) => File.Delete(path);
}
