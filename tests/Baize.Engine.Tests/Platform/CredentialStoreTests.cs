/*
 * Exercises FileCredentialStore on real files in a temporary folder: what survives reopening, who
 * may read the files, what their bytes reveal, and how a damaged store recovers. Open builds each
 * store inside World.Run, so its messages reach the memory log that the tests inspect. Calling
 * Open again on the same paths plays the part of a restart, as only the disk links the two
 * instances. xUnit makes a new instance of the class per test, so folder and log are not shared
 * between tests.
 */
using System.Text;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Credentials;

namespace Baize.Engine.Tests.Platform;

public sealed class CredentialStoreTests : IDisposable
{
    private const string Secret = "correct horse battery staple";
    private readonly TempFolder _dir = new();
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public CredentialStoreTests() => _world = new World { LogSink = _log };

    private string StorePath => _dir.File("credentials.dat");
    private string KeyPath => _dir.File("keys/credentials.key");

    private FileCredentialStore Open() => _world.Run(() => new FileCredentialStore(StorePath, KeyPath));

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Neither the value nor the name it is stored under may appear, so any message containing the
    /// word "password" fails, whatever its purpose.
    /// </summary>
    private void AssertSecretNeverLogged() =>
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(Secret) || l.Message.Contains("password"));

    [Fact]
    public void SecretsSurviveReopening_AndDeletesAreWrittenAtOnce()
    {
        var s = Open();
        Assert.True(s.Set("password", Secret));
        Assert.True(s.Set("server", "key-2"));
        Assert.True(s.Delete("server"));

        // The first store is neither closed nor flushed, so Set and Delete must have written to
        // disk before they returned.
        var t = Open();
        Assert.Equal(Secret, t.Get("password"));
        Assert.False(t.Has("server"));
        Assert.Null(t.Get("server"));
        Assert.True(t.DeleteAll());
        Assert.Null(Open().Get("password"));
        // Creating the files on first use and deleting them all are normal events and must log
        // nothing.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void FilesAreOwnerOnly_AndHoldNeitherNamesNorValuesInTheClear()
    {
        var s = Open();
        s.Set("password", Secret);

        // .NET does not support Unix file modes on Windows and throws there, so the check is
        // skipped.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }
        var raw = File.ReadAllBytes(StorePath);
        // Looks for each text both as UTF-8 and as UTF-16, since either could turn up in a file
        // written by .NET.
        foreach (var text in new[] { Secret, "password" })
        {
            Assert.Equal(-1, raw.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)));
            Assert.Equal(-1, raw.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)));
        }
        Assert.DoesNotContain(Secret, s.ToString());
    }

    [Fact]
    public void LooserRightsOnAnExistingStoreAreTightened()
    {
        if (OperatingSystem.IsWindows()) return;
        Open().Set("password", Secret);
        File.SetUnixFileMode(StorePath, (UnixFileMode)0b110_100_100); // 0644, as a restored backup might be
        // The test writes nothing after loosening the mode, so opening and reading alone must
        // bring it back to 0600.
        Assert.Equal(Secret, Open().Get("password"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("garbage")]
    [InlineData("new key")]
    public void UnreadableStoreIsReportedSetAsideAndStartsEmpty_WithoutLoggingSecrets(string damage)
    {
        Open().Set("password", Secret);
        switch (damage)
        {
            case "flip":
                var bytes = File.ReadAllBytes(StorePath);
                // Changes one bit of the last byte and keeps the length, so only a check of the
                // content can notice it.
                bytes[^1] ^= 0x01;
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "truncate":
                File.WriteAllBytes(StorePath, File.ReadAllBytes(StorePath)[..20]);
                break;
            case "garbage":
                // The secret is in this file in plain text, so a warning that quoted the
                // unreadable content would be caught below.
                File.WriteAllText(StorePath, "{\"password\":\"" + Secret + "\"}");
                break;
            case "new key":
                // The store file itself stays intact here; it becomes unreadable because its key
                // is gone.
                File.WriteAllBytes(KeyPath, new byte[5]); // damaged key: a new one is made
                break;
        }

        var s = Open();

        Assert.Null(s.Get("password"));
        Assert.True(File.Exists(StorePath + ".damaged"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Credentials]"));
        AssertSecretNeverLogged();
        // Recovery must leave a working store: the new value is written and read back by yet
        // another instance.
        Assert.True(s.Set("password", "next"));
        Assert.Equal("next", Open().Get("password"));
    }
}
