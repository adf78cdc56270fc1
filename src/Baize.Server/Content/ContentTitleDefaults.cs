using Baize.Server.Backend.TitleData;
using Baize.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Baize.Server.Content;

/// <summary>
/// Points the game at this server's content when the operator has not pointed it elsewhere:
/// "BackgroundUrl" = the public address + "content", and "Mode" = "Yes" (download what is missing).
/// </summary>
public sealed class ContentTitleDefaults : ITitleDataDefaults
{
    public const string BackgroundUrlKey = "BackgroundUrl";
    public const string ModeKey = "Mode";

    private readonly ServerEndpointInfo _endpoint;
    private readonly ContentSettings _settings;

    public ContentTitleDefaults(ServerEndpointInfo endpoint, IOptions<ContentSettings> settings)
    {
        _endpoint = endpoint;
        _settings = settings.Value;
    }

    public IEnumerable<KeyValuePair<string, string>> Defaults()
    {
        if (!_settings.PublishTitleData)
        {
            yield break;
        }

        yield return new(BackgroundUrlKey, new Uri(_endpoint.PublicBaseAddress, ContentEndpoints.Prefix.TrimStart('/')).ToString());
        yield return new(ModeKey, "Yes");
    }
}
