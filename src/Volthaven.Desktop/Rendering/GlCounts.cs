using System.Globalization;
using System.Runtime.InteropServices;

namespace Volthaven.Desktop.Rendering;

/// <summary>What one frame asked of GL: exact, the same frame after frame of a still view.</summary>
public readonly record struct FrameCounts(
    long Calls, long Draws, long TextureBinds, long ProgramSwitches, long UploadBytes,
    long VerticesSubmitted, long Primitives, long VertexInvocations, long FragmentInvocations, long SamplesPassed);

/// <summary>
/// Reads the GL call counter of tools/GlCount (preloaded with LD_PRELOAD) around frames: calls by name,
/// draws, texture binds, program switches, bytes uploaded, and the driver's pipeline statistics.
/// </summary>
public sealed unsafe class GlCounts
{
    const int Slots = 2048;
    const int Stats = 6;

    readonly delegate* unmanaged<int> slots;
    readonly delegate* unmanaged<int, nint> name;
    readonly delegate* unmanaged<int, ulong> calls, uploadedBy;
    readonly delegate* unmanaged<ulong> upload, switches, binds;
    readonly delegate* unmanaged<void> begin;
    readonly delegate* unmanaged<ulong*, void> end;
    readonly delegate* unmanaged<int> statsAvailable;

    readonly ulong[] before = new ulong[Slots];
    readonly ulong[] lastFrame = new ulong[Slots];
    readonly ulong[] uploadBefore = new ulong[Slots];
    readonly ulong[] lastUpload = new ulong[Slots];
    readonly ulong[] stats = new ulong[Stats];
    readonly bool[] isDraw = new bool[Slots];
    int knownSlots;
    ulong uploadTotalBefore, switchesBefore, bindsBefore;

    GlCounts(nint lib)
    {
        slots = (delegate* unmanaged<int>)NativeLibrary.GetExport(lib, "vhgl_slots");
        name = (delegate* unmanaged<int, nint>)NativeLibrary.GetExport(lib, "vhgl_name");
        calls = (delegate* unmanaged<int, ulong>)NativeLibrary.GetExport(lib, "vhgl_calls");
        uploadedBy = (delegate* unmanaged<int, ulong>)NativeLibrary.GetExport(lib, "vhgl_uploaded_by");
        upload = (delegate* unmanaged<ulong>)NativeLibrary.GetExport(lib, "vhgl_upload_bytes");
        switches = (delegate* unmanaged<ulong>)NativeLibrary.GetExport(lib, "vhgl_program_switches");
        binds = (delegate* unmanaged<ulong>)NativeLibrary.GetExport(lib, "vhgl_texture_binds");
        begin = (delegate* unmanaged<void>)NativeLibrary.GetExport(lib, "vhgl_begin");
        end = (delegate* unmanaged<ulong*, void>)NativeLibrary.GetExport(lib, "vhgl_end");
        statsAvailable = (delegate* unmanaged<int>)NativeLibrary.GetExport(lib, "vhgl_stats_available");
    }

    /// <summary>The counter, when it was preloaded into this process; else null.</summary>
    public static GlCounts? TryOpen()
    {
        var main = NativeLibrary.GetMainProgramHandle();
        return NativeLibrary.TryGetExport(main, "vhgl_slots", out _) ? new GlCounts(main) : null;
    }

    /// <summary>Whether the driver offers pipeline statistics (GL_ARB_pipeline_statistics_query); needs the window open.</summary>
    public bool HasPipelineStatistics => statsAvailable() != 0;

    public FrameCounts Last { get; private set; }

    public void BeginFrame()
    {
        int n = Math.Min(slots(), Slots);
        for (int i = 0; i < n; i++)
        {
            before[i] = calls(i);
            uploadBefore[i] = uploadedBy(i);
        }
        uploadTotalBefore = upload();
        switchesBefore = switches();
        bindsBefore = binds();
        begin();
    }

    public void EndFrame()
    {
        fixed (ulong* s = stats) end(s);
        int n = Math.Min(slots(), Slots);
        for (; knownSlots < n; knownSlots++)
        {
            string fn = Name(knownSlots);
            isDraw[knownSlots] = fn.StartsWith("glDraw", StringComparison.Ordinal) || fn.StartsWith("glMultiDraw", StringComparison.Ordinal);
        }
        long total = 0, draws = 0;
        for (int i = 0; i < n; i++)
        {
            ulong d = calls(i) - before[i];
            lastFrame[i] = d;
            lastUpload[i] = uploadedBy(i) - uploadBefore[i];
            total += (long)d;
            if (isDraw[i]) draws += (long)d;
        }
        for (int i = n; i < Slots; i++) lastFrame[i] = 0;
        Last = new FrameCounts(total, draws, (long)(binds() - bindsBefore), (long)(switches() - switchesBefore), (long)(upload() - uploadTotalBefore),
            (long)stats[0], (long)stats[1], (long)stats[2], (long)stats[3], (long)stats[4]);
    }

    /// <summary>
    /// Within a counted frame: the fragment invocations and samples passed since the frame began or the last
    /// split, the queries started again for the part that follows.
    /// </summary>
    public (long Fragments, long Samples) Split()
    {
        fixed (ulong* s = stats) end(s);
        begin();
        return ((long)stats[3], (long)stats[4]);
    }

    string Name(int slot) => Marshal.PtrToStringUTF8(name(slot)) ?? "";

    /// <summary>The bytes the last frame uploaded, by function.</summary>
    public string Uploads()
    {
        var parts = new List<string>();
        for (int i = 0; i < knownSlots; i++)
            if (lastUpload[i] > 0) parts.Add(Name(i) + " " + lastUpload[i].ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    /// <summary>The functions the last frame called most, as "name count" pairs.</summary>
    public string Busiest(int top)
    {
        var list = new List<(string Name, ulong Calls)>();
        for (int i = 0; i < knownSlots; i++)
            if (lastFrame[i] > 0) list.Add((Name(i), lastFrame[i]));
        list.Sort((a, b) => b.Calls.CompareTo(a.Calls));
        return string.Join(", ", list.Take(top).Select(e => e.Name + " " + e.Calls.ToString(CultureInfo.InvariantCulture)));
    }
}
