using System.Globalization;
using System.Runtime.InteropServices;

namespace Volthaven.Desktop;

/// <summary>
/// The process's memory outside the managed heap (Linux with glibc; elsewhere nothing is done and nothing
/// reported). <see cref="Trim"/> hands the C allocator's free pages back to the system: after a stage is
/// replaced, its meshes' and textures' buffers leave holes that the allocator would otherwise keep.
/// </summary>
public static partial class NativeMemory
{
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsTexture")]
    private static partial byte GlIsTexture(uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsBuffer")]
    private static partial byte GlIsBuffer(uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsFramebuffer")]
    private static partial byte GlIsFramebuffer(uint id);

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the C allocator's free memory to the system; quietly nothing where there is no glibc.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>
    /// One line for the memory benchmark: the C heap in use and free, the process's anonymous memory, and
    /// the GL objects alive (call on the thread that holds the GL context).
    /// </summary>
    public static string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        const double mb = 1024.0 * 1024.0;
        var parts = new List<string>();
        if (unavailable) return "";
        try
        {
            var mi = MallInfo();
            parts.Add(string.Format(inv, "C heap {0:0.0} MB in use, {1:0.0} MB free", (mi.Uordblks + mi.Hblkhd) / mb, mi.Fordblks / mb));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
                if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
                    parts.Add(string.Format(inv, "anonymous {0:0.0} MB", long.Parse(line[10..].Trim().Split(' ')[0], inv) / 1024.0));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        try
        {
            // Mesa hands out names counting up, so a freed one is not soon reused: look well past the live ones.
            int tex = 0, buf = 0, fbo = 0;
            for (uint id = 1; id < 1 << 18; id++)
            {
                if (GlIsTexture(id) != 0) tex++;
                if (GlIsBuffer(id) != 0) buf++;
                if (GlIsFramebuffer(id) != 0) fbo++;
            }
            parts.Add(string.Format(inv, "GL textures {0}, buffers {1}, framebuffers {2}", tex, buf, fbo));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return string.Join(", ", parts);
    }
}
