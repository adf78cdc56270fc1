using Baize.Net.Content;
using Baize.Server.Backend.TitleData;
using Baize.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Baize.Server.Content;

public static class ContentServiceCollectionExtensions
{
    /// <summary>The content folder, its default set at first start, and the title-data defaults that point the game at it.</summary>
    public static IServiceCollection AddBaizeContent(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddBaizeContentFolder(configuration);
        services.AddSingleton<ITitleDataDefaults, ContentTitleDefaults>();
        services.AddHostedService<ContentStartup>();
        return services;
    }

    /// <summary>Only the folder, for the server's command line.</summary>
    public static IServiceCollection AddBaizeContentFolder(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<ContentSettings>(configuration.GetSection(ContentSettings.Section));
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<ContentSettings>>().Value;
            var root = Path.Combine(sp.GetRequiredService<ServerPaths>().DataDirectory, settings.Directory);
            return new ContentFolder(root, new PngLimits(settings.MaxPictureBytes, settings.MaxPictureSide));
        });
        return services;
    }
}
