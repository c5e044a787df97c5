/*
 * Checks how GameStorage keeps preferences on disk and how the data directory is chosen. The
 * preference tests write through one GameStorage and read back through a second one on the same
 * directory, so a value held only in memory would not pass. LogCapture collects the warnings that
 * the tests look for after bad input or a failed write. The directory test needs no disk: it feeds
 * arguments and a variable lookup to the resolver and compares paths.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;

namespace Volthaven.Tests.Engine.Storage;

public class PreferencesAndPathsTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void PreferencesReachTheFileAtOnce()
    {
        var prefs = new GameStorage(dir.Path).Preferences;
        Assert.False(prefs.HasKey("first_launch"));
        Assert.Equal(3, prefs.GetInt("first_launch", 3));
        prefs.SetInt("first_launch", 1);
        prefs.SetFloat("light", 0.25f);
        prefs.SetString("preset", "dusk|2");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");

        // No Save(): a crash right now keeps every change.
        var again = new GameStorage(dir.Path).Preferences;
        Assert.True(again.HasKey("first_launch"));
        Assert.Equal(1, again.GetInt("first_launch"));
        Assert.Equal(0.25f, again.GetFloat("light"));
        Assert.Equal("dusk|2", again.GetString("preset"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0f, again.GetFloat("first_launch")); // wrong type: default
        Assert.Contains(log.Warnings, w => w.Contains("first_launch"));
    }

    [Fact]
    public void DamagedPreferencesGiveDefaultsAndAreKeptAside()
    {
        // The text stops inside a string, as after a half-finished write, so it cannot be parsed
        // as JSON.
        File.WriteAllText(dir.File(FilePreferences.FileName), "{\"first_launch\": {\"__type\": \"in");
        var prefs = new GameStorage(dir.Path).Preferences;
        Assert.False(prefs.HasKey("first_launch"));
        Assert.Contains(log.Warnings, w => w.Contains(FilePreferences.FileName));
        prefs.SetInt("first_launch", 1);
        Assert.Equal(1, new GameStorage(dir.Path).Preferences.GetInt("first_launch"));
        Assert.True(File.Exists(dir.File(FilePreferences.FileName + SaveStore.DamagedSuffix)));
    }

    [Fact]
    public void ReadOnlyDirectoryKeepsPreferencesInMemoryAndWarns()
    {
        // ReadOnly makes each change throw but does not mark the layer as crashed, so the same
        // layer can be made writable again below.
        var layer = new FaultyFileLayer { ReadOnly = true };
        var prefs = new GameStorage(dir.Path, layer).Preferences;
        prefs.SetInt("first_launch", 1);
        prefs.Save();
        Assert.Equal(1, prefs.GetInt("first_launch"));
        Assert.Contains(log.Warnings, w => w.Contains("Preferences not saved"));

        layer.ReadOnly = false;
        // The value set while writes were failing is still held by prefs, so this second Save puts
        // it on disk without another SetInt.
        prefs.Save();
        Assert.Equal(1, new GameStorage(dir.Path).Preferences.GetInt("first_launch"));
    }

    static readonly string Home = Path.GetFullPath("/home/ann");

    /// <summary>
    /// Columns are arguments, VOLTHAVEN_DATA_DIR, XDG_DATA_HOME, HOME and the expected path. An
    /// option without a value, an empty variable and a relative XDG path are passed over;
    /// "volthaven" is appended to the XDG path but not to the first two sources.
    /// </summary>
    public static TheoryData<string[], string?, string?, string?, string> Resolutions => new()
    {
        { ["--data-dir", "/x/saves"], "/env", "/xdg", Home, "/x/saves" },
        { ["--lang", "de", "--data-dir=/x/eq"], "/env", "/xdg", Home, "/x/eq" },
        { ["--data-dir"], "/env", "/xdg", Home, "/env" },
        { [], "/env", "/xdg", Home, "/env" },
        { [], "", "/xdg", Home, "/xdg/volthaven" },
        { [], null, "relative/xdg", Home, "/home/ann/.local/share/volthaven" },
        { [], null, null, Home, "/home/ann/.local/share/volthaven" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void DataDirectoryResolvesOptionThenEnvironmentThenXdgThenHome(string[] args, string? env, string? xdg, string? home, string expected)
    {
        // The lookup reads this dictionary, so the real environment of the test process has no
        // influence.
        var vars = new Dictionary<string, string?> { ["VOLTHAVEN_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(Path.GetFullPath(expected), DataDirectoryResolver.Resolve(args, k => vars.GetValueOrDefault(k)));
    }
}
