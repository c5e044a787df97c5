using System.Diagnostics;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>
/// Starts the built desktop program (or any command) in a real window under Xvfb. Where xvfb-run is
/// missing or cannot start a display server, the calling test is skipped with a plain message.
/// </summary>
public static class XvfbRunner
{
    /// <summary>The window tests share one collection: display servers started at once race for a display number.</summary>
    public const string Collection = "display";

    /// <summary>tests/Volthaven.Tests/bin/CONFIG/net10.0/ → src/Volthaven.Desktop/bin/CONFIG/net10.0/volthaven.dll</summary>
    public static string DesktopDll { get; } = FindDesktopDll();

    static string FindDesktopDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = dir.Name, config = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Volthaven.Desktop", "bin", config, tfm, "volthaven.dll");
    }

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Runs <paramref name="command"/> under xvfb-run with a screen of <paramref name="screen"/> ("WxHxD"),
    /// in <paramref name="workingDirectory"/> and with HOME at <paramref name="home"/> when given; stdout and
    /// stderr together come back as the text and go to the test's output.
    /// </summary>
    public static (int Code, string Text) Run(ITestOutputHelper output, string what, string screen, IEnumerable<string> command,
        string? workingDirectory = null, string? home = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var xvfb = Which("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed, so no display server can be started here: " + what + " did not run");
        Assert.True(File.Exists(DesktopDll), "desktop program not built at " + DesktopDll);
        var psi = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (home != null) psi.Environment["HOME"] = home;
        // The window tests never ask a time server outside the machine.
        psi.Environment["VOLTHAVEN_NTP_SERVERS"] = "off";
        if (environment != null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen }) psi.ArgumentList.Add(a);
        foreach (var a in command) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not finish within 120 s");
        }
        p.WaitForExit();
        var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        output.WriteLine(text);
        Skip.If(p.ExitCode != 0 && text.Contains("xvfb-run: error", StringComparison.Ordinal), "Xvfb could not start a display server here: " + text);
        return (p.ExitCode, text);
    }
}
