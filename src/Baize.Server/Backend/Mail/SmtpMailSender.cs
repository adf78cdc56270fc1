/*
 * Delivers one message per call by connecting, logging in if configured, sending and quitting, in
 * that order; a failure at any step throws to the caller.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Baize.Server.Backend.Mail;

/// <summary>Sends through the configured SMTP relay, one connection per message.</summary>
public sealed class SmtpMailSender : IMailSender
{
    private readonly MailSettings _settings;

    public SmtpMailSender(MailSettings settings)
    {
        _settings = settings;
    }

    public async Task SendAsync(MimeMessage message, CancellationToken cancellationToken)
    {
        using var client = new SmtpClient();
        // StartTls makes the connect fail when the relay does not offer STARTTLS, so the login
        // below is not sent in clear text.
        var security = _settings.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.None;
        await client.ConnectAsync(_settings.SmtpHost, _settings.SmtpPort, security, cancellationToken).ConfigureAwait(false);
        // An empty user name, the default, skips the login.
        if (_settings.SmtpUser.Length > 0)
        {
            await client.AuthenticateAsync(_settings.SmtpUser, _settings.SmtpPassword, cancellationToken).ConfigureAwait(false);
        }

        await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
        await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false);
    }
}
