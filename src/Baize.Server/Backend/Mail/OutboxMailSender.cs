using MimeKit;

namespace Baize.Server.Backend.Mail;

/// <summary>Writes each message as an .eml file into a folder, for a server without a mail relay.</summary>
public sealed class OutboxMailSender : IMailSender
{
    private readonly string _directory;
    private readonly TimeProvider _time;

    public OutboxMailSender(string directory, TimeProvider time)
    {
        _directory = directory;
        _time = time;
    }

    public string Directory => _directory;

    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        System.IO.Directory.CreateDirectory(_directory);
        var name = $"{_time.GetUtcNow():yyyyMMdd'T'HHmmssfff}-{Guid.NewGuid():N}.eml";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Reset links are secrets until used.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        var temporary = Path.Combine(_directory, name + ".part");
        await using (var stream = new FileStream(temporary, options))
        {
            await message.WriteToAsync(stream, cancellationToken).ConfigureAwait(false);
        }

        // Readers of the folder only ever see whole messages.
        File.Move(temporary, Path.Combine(_directory, name));
    }
}
