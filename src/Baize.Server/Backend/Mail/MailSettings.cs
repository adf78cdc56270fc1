namespace Baize.Server.Backend.Mail;

/// <summary>Settings of the "Mail" section. Without an SMTP host, mail is written to the outbox folder.</summary>
public sealed class MailSettings
{
    public const string Section = "Mail";

    public string SmtpHost { get; set; } = "";

    public int SmtpPort { get; set; } = 587;

    /// <summary>STARTTLS on the submission port; set false only for a loopback relay in development.</summary>
    public bool UseStartTls { get; set; } = true;

    public string SmtpUser { get; set; } = "";

    public string SmtpPassword { get; set; } = "";

    public string FromAddress { get; set; } = "no-reply@localhost";

    public string FromName { get; set; } = "Baize";

    /// <summary>The outbox folder, relative to the data directory unless rooted.</summary>
    public string OutboxDirectory { get; set; } = "outbox";
}
