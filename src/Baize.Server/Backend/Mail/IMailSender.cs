using MimeKit;

namespace Baize.Server.Backend.Mail;

/// <summary>Hands a finished message to its way out (SMTP or the outbox folder).</summary>
public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken cancellationToken);
}
