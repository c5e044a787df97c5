using Volthaven.Engine.Storage;

namespace Volthaven.Tests.Engine.Storage;

/// <summary>
/// The real disk, with faults on demand. Every change to the disk (directory, create, write, flush,
/// rename, delete) is one step; <see cref="FailAt"/> makes step N fail, optionally after letting some
/// of a write's bytes through. After the fault the "process" is dead: every further call fails, so
/// nothing gets to clean up, exactly as after a crash.
/// </summary>
internal sealed class FaultyFileLayer : IFileLayer
{
    readonly IFileLayer disk = DiskFileLayer.Instance;
    int failAt;
    int keepBytes = -1;

    public int Steps { get; private set; }
    public bool Crashed { get; private set; }
    public bool ReadOnly { get; set; }

    /// <summary>Every write of bytes fails as on a full disk; creating, renaming and deleting still work.</summary>
    public bool DiskFull { get; set; }
    public HashSet<string> UnreadableFiles { get; } = new(StringComparer.Ordinal);
    public List<string> Log { get; } = new();

    /// <summary>Fails the <paramref name="step"/>-th change from now (1-based); a failing write first lets <paramref name="bytesThrough"/> bytes reach the file.</summary>
    public void FailAt(int step, int bytesThrough = -1)
    {
        Steps = 0;
        failAt = step;
        keepBytes = bytesThrough;
        Log.Clear();
    }

    /// <summary>Starts counting steps without failing.</summary>
    public void Count() => FailAt(0);

    public bool FileExists(string path)
    {
        Alive();
        return disk.FileExists(path);
    }

    public bool IsDirectory(string path)
    {
        Alive();
        return disk.IsDirectory(path);
    }

    public byte[] ReadAllBytes(string path)
    {
        Alive();
        if (UnreadableFiles.Contains(Path.GetFileName(path))) throw new IOException("Input/output error (injected): " + path);
        return disk.ReadAllBytes(path);
    }

    public void CreateDirectory(string path)
    {
        Change("mkdir " + path);
        disk.CreateDirectory(path);
    }

    public Stream Create(string path)
    {
        Change("create " + path);
        return new CountingStream(this, disk.Create(path), path);
    }

    public void FlushToDisk(Stream stream)
    {
        Change("flush");
        disk.FlushToDisk(((CountingStream)stream).Inner);
    }

    public void Replace(string source, string destination)
    {
        Change("rename " + source + " -> " + destination);
        disk.Replace(source, destination);
    }

    public void Delete(string path)
    {
        Change("delete " + path);
        disk.Delete(path);
    }

    public string[] ListFiles(string directory, string pattern)
    {
        Alive();
        return disk.ListFiles(directory, pattern);
    }

    void Alive()
    {
        if (Crashed) throw new IOException("Process gone (injected crash)");
    }

    /// <returns>True when this step is the one that fails.</returns>
    bool Step(string what)
    {
        Alive();
        if (ReadOnly) throw new UnauthorizedAccessException("Read-only file system (injected): " + what);
        Steps++;
        Log.Add(what);
        return Steps == failAt;
    }

    void Change(string what)
    {
        if (Step(what)) Crash(what);
    }

    void Crash(string what)
    {
        Crashed = true;
        throw new IOException("Injected crash at step " + Steps + ": " + what);
    }

    sealed class CountingStream(FaultyFileLayer layer, Stream inner, string path) : Stream
    {
        public Stream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (layer.DiskFull && count > 0) throw new IOException("No space left on device (injected): " + path);
            if (layer.Step("write " + count + " bytes to " + path))
            {
                if (layer.keepBytes > 0)
                {
                    inner.Write(buffer, offset, Math.Min(count, layer.keepBytes));
                    inner.Flush();
                }
                layer.Crash("write " + path);
            }
            inner.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>A temporary directory removed at the end of a test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Volthaven.Engine.Hosting.HeadlessHost.MakeTempDirectory();

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
