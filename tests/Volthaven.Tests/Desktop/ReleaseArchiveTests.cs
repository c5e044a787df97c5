/*
 * Builds the Linux archive with the release script, unpacks it into a fresh temporary directory
 * and checks the files it must carry. It then puts a fake dotnet first on PATH and runs the
 * unpacked launcher three times: once in a window for a screenshot and a log, once to check the
 * stages and once for its version. The fake leaves a mark file, so its absence shows that no run
 * went through dotnet. Exec runs the plain commands and XvfbRunner the windowed one, and both get
 * the same trapped environment. The order matters: the trap is set only after the build, which
 * keeps the environment it inherited.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Volthaven.Tests.Desktop;

/// <summary>
/// The Linux release archive, made by tools/release/make-release.sh, unpacked and started on a path
/// where `dotnet` is a trap: the self-contained build must reach the menu (and load every stage) alone.
/// </summary>
[Collection(XvfbRunner.Collection)]
public class ReleaseArchiveTests
{
    readonly ITestOutputHelper output;

    public ReleaseArchiveTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Climbs five directories from the one holding the desktop DLL: root/a/b/c/d/e/x.dll gives
    /// root. A change in the depth of the build output breaks this path.
    /// </summary>
    static string RepositoryRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(XvfbRunner.DesktopDll)!, "..", "..", "..", "..", ".."));

    [SkippableFact]
    public void The_published_linux_archive_starts_without_the_sdk_and_reaches_the_menu()
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("the Linux archive is made and started on Linux only");
        Skip.If(XvfbRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so the archive could not be started in a window");
        var work = Path.Combine(Path.GetTempPath(), "volthaven-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var (code, text) = Exec("bash", [Path.Combine(RepositoryRoot, "tools", "release", "make-release.sh"), "linux-x64", work], RepositoryRoot);
            Assert.True(code == 0, "make-release.sh failed: " + text);
            // Single throws on no match as well as on several, so the script must leave exactly
            // one archive here.
            var archive = Directory.GetFiles(work, "volthaven-*-linux-x64.tar.gz").Single();
            Assert.Equal(0, Exec("tar", ["-xzf", archive, "-C", work], work).Code);
            var app = Directory.GetDirectories(work, "volthaven-*-linux-x64").Single();
            foreach (var f in new[] { "volthaven", "install.sh", "share/applications/volthaven.desktop", "share/icons/hicolor/256x256/apps/volthaven.png",
                "licenses/raylib.txt", "licenses/DejaVuSans-LICENSE.txt", "licenses/WenQuanYiMicroHei-LICENSE.txt", "lib/libraylib.so" })
                Assert.True(File.Exists(Path.Combine(app, f)), "the archive lacks " + f);

            // Any call of dotnet from here on leaves a mark.
            var trap = Path.Combine(work, "trap");
            Directory.CreateDirectory(trap);
            var mark = Path.Combine(work, "dotnet-was-called");
            // The exit code 97 makes a caller that relies on dotnet fail, while the mark still
            // tells of a call whose failure was swallowed.
            File.WriteAllText(Path.Combine(trap, "dotnet"), "#!/bin/sh\ntouch '" + mark + "'\nexit 97\n");
            // Without the execute bit the PATH search would pass over the trap and could find a
            // real dotnet in a later directory.
            File.SetUnixFileMode(Path.Combine(trap, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var env = new Dictionary<string, string?>
            {
                ["PATH"] = trap + ":/usr/local/bin:/usr/bin:/bin",
                ["DOTNET_ROOT"] = null,
                ["DOTNET_HOST_PATH"] = null,
            };
            var launcher = Path.Combine(app, "volthaven");
            var data = Path.Combine(work, "data");
            var shot = Path.Combine(work, "menu.png");
            (code, text) = XvfbRunner.Run(output, "the release archive", "540x960x24",
                [launcher, "--data-dir", data, "--screenshot", shot, "--frames", "120"], environment: env);
            Assert.Equal(0, code);
            Assert.False(File.Exists(mark), "the archive called dotnet");
            var (w, h, px) = PngReader.Read(shot);
            Assert.Equal((540, 960), (w, h));
            var colours = new HashSet<int>();
            // Sixteen bytes are four RGBA pixels, so every fourth pixel is sampled; its red, green
            // and blue are packed into one int to count distinct colours.
            for (int i = 0; i < px.Length; i += 16) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(colours.Count > 50, "the menu screenshot is blank");
            var log = File.ReadAllLines(Path.Combine(data, "volthaven.log"));
            Assert.StartsWith("[info] Volthaven 0.1.0", log[0]);
            Assert.Contains("data directory " + data, log[0]);

            // Trimmed, the build still finds every component and field the stage files name.
            (code, text) = Exec(launcher, ["--check-stages"], work, env);
            Assert.True(code == 0, text);
            Assert.Contains(" 0 failed", text);
            (code, text) = Exec(launcher, ["--version"], work, env);
            // Accepts "volthaven 0.1.0" alone or with a suffix such as "+1a2b3c4". The pattern is
            // anchored at both ends and the text includes stderr, so a stray warning fails it too.
            Assert.Matches(@"^volthaven 0\.1\.0(\+[0-9a-f]{7,})?\s*$", text);
            // Checked again because the launcher has run twice since the first look at the mark.
            Assert.False(File.Exists(mark), "the archive called dotnet");
        }
        finally
        {
            // A failed clean-up must not replace the test's own result, so an IOException is
            // dropped here.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    (int Code, string Text) Exec(string file, string[] args, string workingDirectory, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test runner's own build settings must not reach the build the script starts.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        // Applied after the removal above, so an entry given by the caller wins over the inherited
        // one.
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs: a child that fills an unread pipe would
        // block, and the wait below would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            // The script starts processes of its own, so the whole tree is ended; Assert.Fail then
            // throws and nothing below runs.
            p.Kill(entireProcessTree: true);
            Assert.Fail(file + " did not finish within 600 s");
        }
        p.WaitForExit();
        // All of stdout comes first, then all of stderr, so the text does not show how the two
        // were interleaved.
        var text = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        output.WriteLine(text);
        return (p.ExitCode, text);
    }
}
