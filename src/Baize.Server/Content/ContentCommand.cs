/*
 * Runs the "content" command line against the same content folder settings the server uses.
 * RunAsync splits the arguments, builds a small service container just to obtain the
 * ContentFolder, then either lists the folder's pictures or hands over to AddAsync. Results go to
 * the output writer and complaints to the error writer. The exit code is 0 for success, 1 for a
 * file that was refused or not found, and 2 for wrong usage.
 */
using Baize.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Content;

/// <summary>
/// The operator's content commands: "content add FILE [--as NAME]" (an avatar, or with NAME
/// "login.png" / "menu.png" a background) and "content list". Further options configure the data
/// directory as for the server (e.g. --Server:DataDirectory=/srv/baize). A fresh folder gets the
/// default set first, as the server would.
/// </summary>
public static class ContentCommand
{
    public const string Name = "content";
    private const string Usage = "usage: content add FILE [--as NAME] | content list [--Setting=value ...]";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IReadOnlyDictionary<string, string?>? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Positional words end at the first argument starting with "--"; all the rest are options.
        // "add cat.png --as login.png --Server:DataDirectory=/srv/baize" gives two positional
        // words and three options.
        var positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var options = args.Skip(positional.Count).ToList();
        string? saveAs = null;
        var asAt = options.IndexOf("--as");
        if (asAt >= 0)
        {
            if (asAt + 1 >= options.Count)
            {
                await error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
            }

            saveAs = options[asAt + 1];
            // Both words are taken out so that only settings reach the configuration builder.
            options.RemoveRange(asAt, 2);
        }

        var configuration = ServerConfiguration.Build([.. options], overrides);
        var services = new ServiceCollection();
        services.AddLogging(l => l.SetMinimumLevel(LogLevel.Warning));
        // The folder's factory resolves ServerPaths to find its root, so this must be registered
        // before the folder is requested. When the section is absent, Get returns null and default
        // settings are used.
        services.AddSingleton(new ServerPaths(
            (configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings()).ResolveDataDirectory()));
        services.AddBaizeContentFolder(configuration);
        await using var provider = services.BuildServiceProvider();
        var folder = provider.GetRequiredService<ContentFolder>();

        switch (positional)
        {
            case ["add", var file]:
                // Without --as, the picture keeps the file's own name without its directories:
                // pics/cat.png is stored as cat.png.
                return await AddAsync(folder, file, saveAs ?? Path.GetFileName(file), output, error).ConfigureAwait(false);
            // A list given together with --as falls through to the usage error, as does any other
            // unmatched shape.
            case ["list"] when saveAs is null:
                folder.EnsureDefaults();
                foreach (var background in new[] { ContentFolder.LoginFile, ContentFolder.MenuFile })
                {
                    var path = Path.Combine(folder.Root, background);
                    await output.WriteLineAsync(File.Exists(path) ? $"background\t{background}\t{new FileInfo(path).Length}" : $"background\t{background}\tmissing").ConfigureAwait(false);
                }

                foreach (var avatar in folder.ReadAvatarList())
                {
                    // The list is a file that can be edited by hand, so its names are checked
                    // again before being joined to a path. An unsafe name is reported as missing
                    // without looking at the disk.
                    var path = Net.Content.ContentNames.IsSafePictureName(avatar) ? Path.Combine(folder.Avatars, avatar) : null;
                    await output.WriteLineAsync(path is not null && File.Exists(path) ? $"avatar\t{avatar}\t{new FileInfo(path).Length}" : $"avatar\t{avatar}\tmissing").ConfigureAwait(false);
                }

                return 0;
            default:
                await error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
        }
    }

    /// <summary>
    /// The name is the one to store under and may differ from the source file's; messages about a
    /// refusal quote the source file.
    /// </summary>
    private static async Task<int> AddAsync(ContentFolder folder, string file, string name, TextWriter output, TextWriter error)
    {
        var source = new FileInfo(file);
        if (!source.Exists)
        {
            await error.WriteLineAsync($"{file}: no such file").ConfigureAwait(false);
            return 1;
        }

        // Refuse by size before reading, so a huge file is never loaded.
        if (source.Length > folder.Limits.MaxBytes)
        {
            await error.WriteLineAsync($"{file}: larger than {folder.Limits.MaxBytes} bytes (Content:MaxPictureBytes)").ConfigureAwait(false);
            return 1;
        }

        var bytes = await File.ReadAllBytesAsync(source.FullName).ConfigureAwait(false);
        // Checked before the default set is drawn, so a refused add writes nothing at all.
        var refused = folder.Check(name, bytes);
        if (refused is null)
        {
            // Defaults are written only while the root folder does not exist, so this must come
            // before Add puts anything there.
            folder.EnsureDefaults();
            // Add repeats the check before writing, so its answer is reported in the same way as
            // the first one.
            refused = folder.Add(name, bytes);
        }

        if (refused is not null)
        {
            await error.WriteLineAsync($"{file}: {refused}").ConfigureAwait(false);
            return 1;
        }

        // Follows the same split as Add, where these two names replace backgrounds and any other
        // name is an avatar.
        var kind = name is ContentFolder.LoginFile or ContentFolder.MenuFile ? "background" : "avatar";
        await output.WriteLineAsync($"{kind} {name} added").ConfigureAwait(false);
        return 0;
    }
}
