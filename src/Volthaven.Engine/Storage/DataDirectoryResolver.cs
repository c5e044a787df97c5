namespace Volthaven.Engine.Storage;

/// <summary>
/// Where saves and preferences live: "--data-dir PATH" (or "--data-dir=PATH"), else VOLTHAVEN_DATA_DIR,
/// else $XDG_DATA_HOME/volthaven, else ~/.local/share/volthaven.
/// </summary>
public static class DataDirectoryResolver
{
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "VOLTHAVEN_DATA_DIR";
    const string AppFolder = "volthaven";

    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Option && i + 1 < args.Count && args[i + 1].Length > 0) return Path.GetFullPath(args[i + 1]);
            if (a.StartsWith(Option + "=", StringComparison.Ordinal) && a.Length > Option.Length + 1)
                return Path.GetFullPath(a[(Option.Length + 1)..]);
        }
        var env = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        // A relative XDG_DATA_HOME is invalid and ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = AppContext.BaseDirectory;
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Resolves from the process's own arguments and environment.</summary>
    public static string Resolve(IReadOnlyList<string> args) => Resolve(args, Environment.GetEnvironmentVariable);
}
