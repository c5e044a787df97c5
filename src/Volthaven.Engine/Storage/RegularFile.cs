using System.ComponentModel;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Volthaven.Engine.Storage;

/// <summary>
/// Reads a whole file only when it is a regular file of at most a given size. A FIFO, a device or a link
/// to one is refused without blocking, a directory is named as one, and a file over the cap is refused
/// rather than read into memory.
/// </summary>
public static partial class RegularFile
{
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = OpenRegular(path);
        long length = stream.Length;
        if (length > maxBytes)
            throw new IOException("the file is " + length + " bytes long, more than the " + maxBytes + " allowed: " + path);
        // One byte more than the size says: a device such as /dev/zero reads on past a size of 0.
        var buffer = new byte[(int)length + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > length) throw new IOException("it reads on past its size, so it is a device and not a plain file: " + path);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append to it, made if missing. Only a regular file is taken: a FIFO, socket
    /// or device (or a link to one) is refused without blocking, a directory is named as one.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a file: " + path);
        // Without blocking: opening a FIFO for writing would wait for a reader.
        int fd = Open(path, WriteOnly | Append | Create | NonBlocking | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == NoReader) throw new IOException("it is a pipe with no reader, not a file: " + path);
            throw new IOException(new Win32Exception(errno).Message + ": " + path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegular(fd))
        {
            handle.Dispose();
            throw new IOException("it is not a regular file (a pipe, socket or device): " + path);
        }
        var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>Whether the open file <paramref name="fd"/> is a regular file (Linux).</summary>
    internal static bool IsRegular(int fd)
    {
        // statx's layout is the same on every architecture; the file type sits in the top bits of stx_mode.
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(fd, "", EmptyPath, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return false;
        int mode = BitConverter.ToUInt16(buffer[28..30]);
        return (mode & 0xF000) == 0x8000;
    }

    static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory, not a file: " + path);
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            // Opened without blocking, so a FIFO with no writer cannot hold the caller.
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

    const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    const int NoReader = 6, EmptyPath = 0x1000, StatxType = 1;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, int mask, ref byte buffer);
}
