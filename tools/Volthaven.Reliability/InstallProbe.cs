/*
 * Builds random folder names, lays out a small copy of the release folder under each, and runs
 * install.sh there as a real process to check the menu entry it writes. Run draws its cases from
 * the caller's rng while more() allows, and gathers failures and counts in the ProbeResult it was
 * handed. Unescape turns the Exec= value back into a plain path, so the comparison is with the
 * path itself and not with its escaped text. Each case works under a temporary directory of its
 * own, deleted as the case ends.
 */
using System.Text;

namespace Volthaven.Reliability;

/// <summary>
/// tools/release/install.sh run from folders whose paths hold what a menu entry must escape (", &amp;, %, \, |, $,
/// `, ', spaces, non-ASCII) or cannot hold at all (a line break, a control character): the entry it writes must
/// pass desktop-file-validate and name the very program, or the script must refuse plainly and write nothing.
/// </summary>
public static class InstallProbe
{
    /// <summary>
    /// Some pieces are two characters: "%f" has the form of a field code, and "\\n" is a backslash
    /// followed by an n, not a line break. Both can be named, so both must come back from the entry
    /// unchanged.
    /// </summary>
    static readonly string[] Pieces = ["\"", "&", "%", "\\", "|", "$", "`", "'", " ", ";", "#", "é", "漢", "%f", "\\n", "*", "?", "(", ")", "<", ">", "~", "=", "[", "]"];
    static readonly string[] Unnameable = ["\n", "\t", "\u0001", "\r"];

    public static void Run(Random rng, Func<bool> more, ProbeResult result)
    {
        var script = Find(Path.Combine("tools", "release", "install.sh"));
        var desktop = Find(Path.Combine("tools", "release", "volthaven.desktop"));
        if (script == null || desktop == null || !File.Exists("/usr/bin/desktop-file-validate"))
        {
            result.Skipped = script == null ? "tools/release is not beside this build" : "desktop-file-validate is not installed (Debian's desktop-file-utils)";
            return;
        }
        int installed = 0, refused = 0;
        while (more())
        {
            result.Cases++;
            var name = new StringBuilder("v");
            for (int k = rng.Next(1, 5); k > 0; k--) name.Append(Pieces[rng.Next(Pieces.Length)]);
            bool nameable = rng.Next(6) != 0;
            // The position runs from 1 to the name's length, so the character lands anywhere after
            // the leading v, the very end included.
            if (!nameable) name.Insert(rng.Next(1, name.Length + 1), Unnameable[rng.Next(Unnameable.Length)]);
            var root = RecordScene.TempDirectory();
            try
            {
                var app = Path.Combine(root, name.ToString(), "volthaven-app");
                Directory.CreateDirectory(Path.Combine(app, "share", "applications"));
                Directory.CreateDirectory(Path.Combine(app, "share", "icons", "hicolor", "64x64", "apps"));
                File.Copy(script, Path.Combine(app, "install.sh"));
                File.Copy(desktop, Path.Combine(app, "share", "applications", "volthaven.desktop"));
                File.WriteAllText(Path.Combine(app, "share", "icons", "hicolor", "64x64", "apps", "volthaven.png"), "icon");
                var data = Path.Combine(root, "data");
                // Pointing XDG_DATA_HOME into the case's own directory keeps the entry out of the
                // user's real menu and tells the probe where to look for it.
                var (code, said) = Suite.Exec("sh", [Path.Combine(app, "install.sh")], ("XDG_DATA_HOME", data));
                var entry = Path.Combine(data, "applications", "volthaven.desktop");
                string where = "a folder named " + Shown(name.ToString());
                if (!nameable)
                {
                    if (code == 0 || !said.Contains("which a menu entry cannot name", StringComparison.Ordinal)) result.Fail(where + ": not refused plainly (" + code + ": " + said.Trim() + ")");
                    if (File.Exists(entry)) result.Fail(where + ": refused, yet an entry was written");
                    refused++;
                    continue;
                }
                // Leaving by continue still runs the finally block, so a failed case is cleaned up
                // like the others.
                if (code != 0) { result.Fail(where + ": install.sh failed with " + code + ": " + said.Trim()); continue; }
                var (valid, problems) = Suite.Exec("desktop-file-validate", [entry]);
                if (valid != 0) result.Fail(where + ": desktop-file-validate: " + problems.Trim());
                // Single throws unless exactly one line starts with Exec=, and the range then
                // drops those five characters.
                var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
                var program = Unescape(exec);
                if (program != Path.Combine(app, "volthaven")) result.Fail(where + ": Exec= names " + Shown(program ?? "nothing readable"));
                installed++;
            }
            finally
            {
                RecordScene.DeleteDirectory(root);
            }
        }
        result.Notes.Add(installed + " entries written, each valid and naming its program; " + refused + " paths with a line break or control character refused plainly");
    }

    /// <summary>
    /// Makes control characters visible, so that a failure message about such a name stays on one
    /// line.
    /// </summary>
    static string Shown(string s) => s.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\u0001", "\\x01", StringComparison.Ordinal);

    /// <summary>The one quoted argument of an Exec= value, read back as the Desktop Entry specification says, or null.</summary>
    public static string? Unescape(string value)
    {
        // First the string value's own escapes, then the quoting of the argument, then the field codes.
        var s = new StringBuilder();
        // Undoes the outer layer only. A $ in the path is written as \\$ in the file: this pass
        // makes it \$, and the second loop makes it $. A backslash in the path takes four in the
        // file.
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => '\0' });
            // The NUL appended for an unknown escape is only a marker, and it makes the whole
            // value unreadable.
            if (s[^1] == '\0') return null;
        }
        var q = s.ToString();
        // The length test keeps a lone quote from counting as both the opening and the closing
        // one.
        if (q.Length < 2 || q[0] != '"' || q[^1] != '"') return null;
        var arg = new StringBuilder();
        for (int i = 1; i < q.Length - 1; i++)
        {
            char c = q[i];
            if (c == '\\')
            {
                // The last character of q is the closing quote, so a backslash just before it has
                // nothing to escape and the value is refused.
                if (i + 1 >= q.Length - 1 || "\"`$\\".IndexOf(q[i + 1]) < 0) return null;
                arg.Append(q[++i]);
            }
            else if (c == '"' || c == '`' || c == '$') return null;
            else if (c == '%')
            {
                // Only %% is accepted, as one percent sign. A live field code such as %f gives
                // null, because the launcher would replace it and the path would change.
                if (i + 1 >= q.Length - 1 || q[i + 1] != '%') return null;
                arg.Append('%');
                i++;
            }
            else arg.Append(c);
        }
        return arg.ToString();
    }

    static string? Find(string relative)
    {
        // Climbs from the build's directory to the file system root and takes the nearest match,
        // so the probe works from any depth of output folder inside the tree.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
