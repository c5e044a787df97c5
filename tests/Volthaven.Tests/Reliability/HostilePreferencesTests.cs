/*
 * Damages the preferences file in several ways and checks that the next start is not taken for a
 * first launch. The test sets the language in one run, lets a second run make the backup, breaks
 * the file and starts again. With the backup present the language must come back; without it a
 * warning must say that this is no first launch.
 */
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Storage;
using Volthaven.Game.Core;
using Volthaven.Tests.Engine.Storage;
using Volthaven.Tests.Game.Data;

namespace Volthaven.Tests.Reliability;

/// <summary>A damaged or lost "prefs.json" is not a first launch: the preferences come back from their backup.</summary>
public class HostilePreferencesTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    public static TheoryData<string> Damages => new() { "deleted", "garbage", "wrong shape", "directory", "/dev/zero", "backup lost too" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Lost_preferences_keep_the_language_and_are_no_first_launch(string damage)
    {
        using (var host = DataScene.Run(dir.Path)) Assert.True(Localizer.Of(host.World).SetLanguage("de"));
        using (DataScene.Run(dir.Path)) { } // backs the preferences up
        var prefs = dir.File(FilePreferences.FileName);
        // Deleting comes first, so "deleted" needs no case of its own and the others find the path
        // free for a directory or a link.
        File.Delete(prefs);
        switch (damage)
        {
            case "garbage": File.WriteAllText(prefs, "{\"first_launch\": {\"__ty"); break;
            // This is valid JSON, but "language" is a bare string where a typed entry is expected,
            // so parsing alone does not reveal the damage.
            case "wrong shape": File.WriteAllText(prefs, "{\"language\": \"de\"}"); break;
            case "directory": Directory.CreateDirectory(prefs); break;
            case "/dev/zero": File.CreateSymbolicLink(prefs, "/dev/zero"); break;
            case "backup lost too": File.Delete(prefs + SaveStore.BackupSuffix); break;
        }
        // Drops the messages of the earlier runs, of which the very first really was a first
        // launch.
        log.Clear();
        using (var host = DataScene.Run(dir.Path))
        {
            Assert.False(SessionData.data.first_launch);
            Assert.DoesNotContain(log.Lines, l => l.Message == "First launch. Skip the backup");
            // With both copies gone there is nowhere to read the language from, so the warning is
            // checked instead.
            if (damage == "backup lost too")
                Assert.Contains(log.Warnings, w => w.Contains("not a first launch", StringComparison.Ordinal));
            else
            {
                Assert.Equal("de", Localizer.Of(host.World).CurrentLanguage);
                Assert.Contains(log.Warnings, w => w.StartsWith("Preferences r", StringComparison.Ordinal));
            }
        }
    }
}
