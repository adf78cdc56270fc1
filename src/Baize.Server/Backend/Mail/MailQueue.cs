using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Baize.Server.Backend.Mail;

/// <summary>
/// Sends mail off the request path, so a recovery answer takes the same time whether or not a mail
/// goes out (the answer must not reveal whether an address has an account). Bounded: when full, the
/// newest message is dropped and logged rather than letting a flood grow memory.
/// </summary>
public sealed class MailQueue : BackgroundService
{
    private readonly Channel<MimeMessage> _queue = Channel.CreateBounded<MimeMessage>(new BoundedChannelOptions(1000)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    private readonly IMailSender _sender;
    private readonly ILogger<MailQueue> _log;

    public MailQueue(IMailSender sender, ILogger<MailQueue> log)
    {
        _sender = sender;
        _log = log;
    }

    public void Enqueue(MimeMessage message)
    {
        if (!_queue.Writer.TryWrite(message))
        {
            _log.LogError("Mail queue is full; a message was dropped");
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var message in _queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await _sender.SendAsync(message, stoppingToken).ConfigureAwait(false);
                    _log.LogInformation("Mail sent: {Subject}", message.Subject);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogError(e, "Mail could not be sent: {Subject}", message.Subject);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Shutting down.
        }
    }
}
