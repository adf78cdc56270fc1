using Baize.Net.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Baize.Server.Content;

/// <summary>
/// The content the game downloads, as plain files: "/content/login" and "/content/menu" (the
/// backgrounds), "/content/avatars/list.json" and "/content/avatars/{name}.png". Only these routes
/// exist, each name is checked before it touches the disk, and there is no listing of the folder.
/// </summary>
public static class ContentEndpoints
{
    public const string Prefix = "/content";

    public static IEndpointRouteBuilder MapBaizeContent(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var folder = app.ServiceProvider.GetRequiredService<ContentFolder>();
        var maxAge = app.ServiceProvider.GetRequiredService<IOptions<ContentSettings>>().Value.CacheMaxAge;
        var pictures = new CacheControlHeaderValue { Public = true, MaxAge = maxAge }.ToString();
        const string list = "no-cache"; // the list changes with every "content add": always revalidate

        var group = app.MapGroup(Prefix);
        group.MapGet("/login", (HttpContext c) => Serve(c, folder.Root, ContentFolder.LoginFile, "image/png", pictures));
        group.MapGet("/menu", (HttpContext c) => Serve(c, folder.Root, ContentFolder.MenuFile, "image/png", pictures));
        group.MapGet("/avatars/" + ContentFolder.ListFile, (HttpContext c) => Serve(c, folder.Avatars, ContentFolder.ListFile, "application/json", list));
        group.MapGet("/avatars/{name}", (HttpContext c, string name) =>
            ContentNames.IsSafePictureName(name) ? Serve(c, folder.Avatars, name, "image/png", pictures) : Results.NotFound());
        return app;
    }

    private static IResult Serve(HttpContext context, string directory, string name, string contentType, string cacheControl)
    {
        var file = new FileInfo(ContentFiles.PathIn(directory, name));

        // A link could lead out of the folder; only plain files are served.
        if (!file.Exists || file.LinkTarget is not null)
        {
            return Results.NotFound();
        }

        var headers = context.Response.Headers;
        headers.CacheControl = cacheControl;
        headers.XContentTypeOptions = "nosniff";
        var modified = new DateTimeOffset(file.LastWriteTimeUtc);
        var tag = new EntityTagHeaderValue($"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
        return TypedResults.PhysicalFile(file.FullName, contentType, lastModified: modified, entityTag: tag);
    }
}
