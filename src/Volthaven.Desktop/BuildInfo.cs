using System.Reflection;
using System.Runtime.InteropServices;

namespace Volthaven.Desktop;

/// <summary>What a bug report needs: the version (with its commit), the system, the GL driver.</summary>
public static class BuildInfo
{
    /// <summary>"0.1.0+abcdef123456": the version and the commit it was built from, when known.</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    public static string System => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()
        + ", .NET " + Environment.Version;

    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    /// <summary>The GL renderer and version of the current context ("unknown" where the library cannot say).</summary>
    public static string GlDriver() => GlString(GlRenderer) + ", OpenGL " + GlString(GlVersion) + " (" + GlString(GlVendor) + ")";

    static unsafe string GlString(uint name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var address))
            return "unknown";
        var glGetString = (delegate* unmanaged<uint, byte*>)address;
        var text = glGetString(name);
        return text == null ? "unknown" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown";
    }
}
