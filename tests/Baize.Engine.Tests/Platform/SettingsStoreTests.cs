/*
 * Tests the settings stores for typed round trips, type mismatches, explicit saving, and recovery
 * from damaged files and failed saves. The file-based tests open a JsonFileSettingsStore on
 * settings.json in a per-test temp folder, and open a second store on the same path to see what
 * really reached the disk. Stores are created inside a World whose sink is _log, so tests can
 * assert on the warnings and errors reported, or on their absence.
 */
using System.Text;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Settings;

namespace Baize.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public SettingsStoreTests() => _world = new World { LogSink = _log };

    private string FilePath => _dir.File("settings.json");

    /// <summary>
    /// Each call builds a new store from the file, so it shows the saved state and not the memory
    /// of an earlier store.
    /// </summary>
    private JsonFileSettingsStore Open() => _world.Run(() => new JsonFileSettingsStore(FilePath));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TypedValuesSurviveASaveAndReopen()
    {
        var s = Open();
        s.SetString("GuestPlayerName", "Guest123456");
        s.SetString("empty", "");
        s.SetString("unicode", "Wanjikũ \"quoted\" \n line");
        s.SetInt("max", int.MaxValue);
        s.SetInt("min", int.MinValue);
        s.SetFloat("volume", 0.1f);
        // JSON has no number form for NaN or infinity, so these two values check that the store
        // has its own way to write and read them.
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.NegativeInfinity);
        Assert.True(s.Save());

        var t = Open();
        Assert.Equal("Guest123456", t.GetString("GuestPlayerName"));
        // A stored empty string counts as a value, so the default must not replace it.
        Assert.Equal("", t.GetString("empty", "default"));
        Assert.True(t.HasKey("empty"));
        Assert.Equal("Wanjikũ \"quoted\" \n line", t.GetString("unicode"));
        Assert.Equal(int.MaxValue, t.GetInt("max"));
        Assert.Equal(int.MinValue, t.GetInt("min"));
        Assert.Equal(0.1f, t.GetFloat("volume"));
        Assert.True(float.IsNaN(t.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, t.GetFloat("inf"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ReadsOfAnotherTypeOrMissingKeysGiveTheDefault_AndSettingReplacesTheType()
    {
        var s = new InMemorySettingsStore();
        s.SetInt("profile_number", 712345678);
        Assert.Equal("none", s.GetString("profile_number", "none"));
        // The stored int is not converted: a float read gives 0 and a string read gives the
        // caller's default.
        Assert.Equal(0f, s.GetFloat("profile_number"));
        Assert.Equal(-1, s.GetInt("absent", -1));
        s.SetString("profile_number", "0712345678");
        // The digits in the string are not parsed as an int either, and the string keeps its
        // leading zero.
        Assert.Equal(0, s.GetInt("profile_number"));
        Assert.Equal("0712345678", s.GetString("profile_number"));
    }

    [Fact]
    public void ChangesReachTheFileOnlyWhenSaved_DeletesIncluded()
    {
        var s = Open();
        s.SetString("LoggedType", "Guest");
        s.SetString("LastRoomName", "room-1");
        s.Save();
        s.DeleteKey("LastRoomName");
        s.SetString("unsaved", "x");
        // The file still holds the first save: the deleted key is there and the unsaved one is
        // not.
        Assert.True(Open().HasKey("LastRoomName"));
        Assert.False(Open().HasKey("unsaved"));

        s.Save();
        // Sorted before comparing, so the test does not depend on the order in which Keys lists
        // them.
        Assert.Equal(new[] { "LoggedType", "unsaved" }, Open().Keys.Order());
        s.DeleteAll();
        s.Save();
        Assert.Empty(Open().Keys);
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, a wrong root type, a version of 9,
    /// a value that does not fit its declared type, and 1e40, which is far beyond the range of an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"string\",\"val")]   // cut off mid-write
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":9,\"values\":{}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"three\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1e40}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":\"many\"}}}")]
    [InlineData("\0\0\0\0")]
    public void DamagedFileIsReportedSetAsideAndTreatedAsEmpty(string contents)
    {
        File.WriteAllText(FilePath, contents, Encoding.UTF8);

        var s = Open();

        Assert.Empty(s.Keys);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Settings] The settings file"));
        // The bad content is kept beside the settings file, so nothing is lost when the next save
        // writes a new one.
        Assert.Equal(contents, File.ReadAllText(FilePath + ".damaged"));
        s.SetInt("after", 1);
        Assert.True(s.Save());
        Assert.Equal(1, Open().GetInt("after"));
    }

    [Fact]
    public void AWriteThatDiedHalfWayLeavesTheSavedValues()
    {
        var s = Open();
        s.SetString("email_account", "a@b.test");
        s.Save();
        // What a crash between writing and renaming leaves behind: a partial temp file.
        File.WriteAllText(_dir.File(".settings.json.0123.tmp"), "{\"version\":1,\"val");

        // Only settings.json is read; the leftover temp file neither changes the values nor causes
        // a log line.
        Assert.Equal("a@b.test", Open().GetString("email_account"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void FailedSaveIsReportedAndKeepsTheValuesInMemory()
    {
        Directory.CreateDirectory(FilePath); // the file's place is taken: the rename cannot succeed
        var s = Open();
        s.SetString("k", "v");

        // Run inside the world so that the error from the failed save is reported to this test's
        // sink.
        Assert.False(_world.Run(s.Save));
        Assert.Equal("v", s.GetString("k"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Settings] Could not save"));
        // A failed save must also remove its temp file; the search includes the directory that
        // sits in the file's place.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }
}
