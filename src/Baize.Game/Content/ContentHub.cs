using System.Collections;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Content;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;

namespace Baize.Game.Content;

/// <summary>
/// The content a session reads from title data: the update notice, the login and menu backgrounds
/// and the avatar set, downloaded through the content service's checks into the game's cache
/// folder. Avatars travel between players as names from the downloaded list, never as paths, and
/// every name is checked before it is joined to the cache folder. Its routines run on the session hub.
/// </summary>
public sealed class ContentHub
{
    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private Routine? _refresh;
    private Routine? _myAvatar;
    private Routine? _opponentAvatar;

    public ContentHub(GameServices services, GameManager game, Component host)
    {
        _services = services;
        _game = game;
        _host = host;
    }

    /// <summary>Whether this game downloads content at all (the desktop does; bare test set-ups do not).</summary>
    public bool Enabled => _services.Content is not null && _services.ContentFolder is not null;

    public string? AvatarFolder => _services.ContentFolder is { } folder ? Path.Combine(folder, ContentKeys.AvatarFolder) : null;

    /// <summary>The names of the last avatar list read, in its order; a choice must be one of them.</summary>
    public IReadOnlyList<string> AvatarNames { get; private set; } = [];

    /// <summary>The update notice to show, once title data named a later version.</summary>
    public UpdateOffer? Update { get; private set; }

    /// <summary>The player closed the notice; it stays closed for this session.</summary>
    public bool UpdateDismissed { get; set; }

    /// <summary>Grows whenever a background or an avatar arrives, so screens know to look again.</summary>
    public int Revision { get; private set; }

    /// <summary>Title data has been read and the downloads it asked for are over.</summary>
    public bool Refreshed { get; private set; }

    /// <summary>An avatar choice is being written.</summary>
    public bool Choosing { get; private set; }

    public string? ContentBase { get; private set; }

    private Baize.Engine.Platform.Settings.ISettingsStore Store => _host.World.Settings;

    /// <summary>Reads title data and downloads what it asks for, once per session.</summary>
    public void Refresh()
    {
        if (_refresh is not null || !_services.Backend.HasSession) return;
        _refresh = _host.StartRoutine(RefreshRoutine());
    }

    private IEnumerator RefreshRoutine()
    {
        var read = _services.Backend.GetTitleDataAsync();
        yield return WaitInstruction.ForTask(read);
        if (!read.IsCompletedSuccessfully || !read.Result.TryGetValue(out var data))
        {
            Log.Error("Error retrieving title data: " + (read.IsCompletedSuccessfully ? read.Result.Message : read.Exception?.GetBaseException().Message));
            Refreshed = true;
            yield break;
        }
        ReadUpdate(data);
        if (!Enabled || !data.TryGetValue(ContentKeys.Mode, out var mode) || !data.TryGetValue(ContentKeys.BackgroundUrl, out var contentBase))
        {
            Refreshed = true;
            yield break;
        }
        ContentBase = contentBase;
        if (mode == ContentKeys.ModeMust) DeleteDownloads();
        if (mode is ContentKeys.ModeYes or ContentKeys.ModeMust)
        {
            yield return DownloadBackground(ContentKeys.LoginBackground, "login");
            yield return DownloadBackground(ContentKeys.MenuBackground, "menu");
            yield return DownloadAvatars(contentBase);
        }
        Refreshed = true;
    }

    private void ReadUpdate(IReadOnlyDictionary<string, string> data)
    {
        if (!data.TryGetValue(ContentKeys.CurrentVersion, out var latest) || !data.TryGetValue(ContentKeys.UpdateUrl, out var link)) return;
        // By order: an older published version (a rollback) must not tell newer builds to "update".
        if (_services.Content is not { } content || !content.IsNewerVersion(latest, _services.AppVersion)) return;
        var allowed = content.AllowsLink(link);
        if (!allowed) Log.Warning("The update link is not https on an allowed host; the notice shows without it: " + link);
        Update = new UpdateOffer("New Update Available!\nCurrent: " + _services.AppVersion + " → Latest: " + latest, allowed ? link.Trim() : null);
    }

    /// <summary>Opens the update link, if title data gave one that may be opened.</summary>
    public void OpenUpdateLink()
    {
        if (Update?.Link is not { } link || _services.Content?.AllowsLink(link) != true) return;
        Log.Info("Opening the update link: " + link);
        _services.OpenLink?.Invoke(link);
    }

    // ---- Backgrounds --------------------------------------------------------------------------

    /// <summary>The downloaded background for "Modelogin" or "Modemenu", or null for the built-in one.</summary>
    public Sprite? Background(string key)
    {
        if (_services.ContentFolder is not { } folder) return null;
        if (!Store.HasKey(key))
        {
            Log.Warning(key + " is not stored; using the default background.");
            return null;
        }
        // The file is always the cache folder's own, whatever the stored text says.
        var sprite = Load(Path.Combine(folder, key + ".png"));
        if (sprite is null) Log.Warning(key + " image file not found! Using default.");
        return sprite;
    }

    private IEnumerator DownloadBackground(string key, string which)
    {
        var folder = _services.ContentFolder!;
        var path = Path.Combine(folder, key + ".png");
        if (Store.HasKey(key) && File.Exists(path))
        {
            Log.Info(key + " already exists, skipping download.");
            yield break;
        }
        var download = _services.Content!.DownloadBackgroundAsync(ContentBase!, which, folder, key + ".png");
        yield return WaitInstruction.ForTask(download);
        var reply = Reply(download);
        if (!reply.Succeeded)
        {
            Log.Error("Error downloading " + key + ": " + reply.Problem);
            yield break;
        }
        Store.SetString(key, reply.Value!);
        Store.Save();
        _sprites.Remove(reply.Value!);
        Revision++;
        Log.Info("Downloaded and saved " + key + " at " + reply.Value);
    }

    // ---- The avatar set ------------------------------------------------------------------------

    private IEnumerator DownloadAvatars(string contentBase)
    {
        var list = _services.Content!.GetAvatarListAsync(contentBase);
        yield return WaitInstruction.ForTask(list);
        var reply = Reply(list);
        if (!reply.Succeeded)
        {
            Log.Error("Failed to get avatar list: " + reply.Problem);
            yield break;
        }
        AvatarNames = reply.Value!.Where(_services.Content.IsSafeName).ToList();
        Revision++;
        var folder = AvatarFolder!;
        var downloads = new List<(string Name, Task<ContentReply<string>> Task)>();
        foreach (var name in AvatarNames)
        {
            if (File.Exists(Path.Combine(folder, name)))
            {
                Log.Info("Avatar already exists: " + name + ", skipping download.");
                continue;
            }
            Directory.CreateDirectory(folder);
            downloads.Add((name, _services.Content.DownloadAvatarAsync(contentBase, name, folder)));
        }
        // They run side by side; each is recorded on this thread as it is reached.
        foreach (var (name, task) in downloads)
        {
            yield return WaitInstruction.ForTask(task);
            var saved = Reply(task);
            if (saved.Succeeded) RecordAvatar(name, saved.Value!);
            else Log.Warning("Failed to download avatar " + name + ": " + saved.Problem);
        }
    }

    private void RecordAvatar(string name, string path)
    {
        var store = Store;
        store.SetString(ContentKeys.AvatarPrefix + name, path);
        // An exact name match: "blue.png" is not already saved because "darkblue.png" is.
        var saved = store.GetString(ContentKeys.SavedAvatarKeys);
        if (!saved.Split(';', StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal))
            store.SetString(ContentKeys.SavedAvatarKeys, saved + name + ";");
        store.Save();
        Revision++;
        Log.Info("Downloaded and saved avatar " + name + " at " + path);
    }

    private void DeleteDownloads()
    {
        var store = Store;
        foreach (var key in new[] { ContentKeys.LoginBackground, ContentKeys.MenuBackground })
        {
            if (!store.HasKey(key)) continue;
            var path = Path.Combine(_services.ContentFolder!, key + ".png");
            if (File.Exists(path))
            {
                File.Delete(path);
                Log.Info("Deleted old image file: " + path);
            }
            store.DeleteKey(key);
            Log.Info(key);
        }
        if (AvatarFolder is { } folder && Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Delete(file);
                Log.Info("Deleted old avatar file: " + file);
            }
            Directory.Delete(folder);
            Log.Info("Deleted Avatars folder.");
        }
        foreach (var name in store.GetString(ContentKeys.SavedAvatarKeys).Split(';', StringSplitOptions.RemoveEmptyEntries))
            store.DeleteKey(ContentKeys.AvatarPrefix + name);
        store.DeleteKey(ContentKeys.SavedAvatarKeys);
        store.Save();
        _sprites.Clear();
        Revision++;
    }

    /// <summary>The cached picture of a listed avatar name; null for an unsafe name or one not downloaded.</summary>
    public Sprite? AvatarSprite(string? name) =>
        name is not null && _services.Content?.IsSafeName(name) == true && AvatarFolder is { } folder ? Load(Path.Combine(folder, name)) : null;

    // ---- Choosing and showing avatars ------------------------------------------------------------

    /// <summary>
    /// Stores a choice from the list as the "PlayerAvatarUrl" record, and shows it only once that
    /// write has landed. A name that is not on the downloaded list, or not a safe name, writes nothing.
    /// </summary>
    public bool Choose(string name)
    {
        if (Choosing) return false;
        if (_services.Content?.IsSafeName(name) != true || !AvatarNames.Contains(name, StringComparer.Ordinal))
        {
            Log.Warning("Avatar refused, not a name from the avatar list: " + name);
            return false;
        }
        Choosing = true;
        _host.StartRoutine(ChooseRoutine(name));
        return true;
    }

    private IEnumerator ChooseRoutine(string name)
    {
        try
        {
            var write = _services.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [PlayerRecordKeys.PlayerAvatarUrl] = name }, RecordPermission.Public);
            yield return WaitInstruction.ForTask(write);
            if (!write.IsCompletedSuccessfully || !write.Result.Succeeded)
            {
                Log.Error("Failed to save avatar: " + (write.IsCompletedSuccessfully ? write.Result.Message : write.Exception?.GetBaseException().Message));
                yield break;
            }
            Log.Info("Avatar path saved to PlayFab: " + name);
            // Only now: a read sent before the write lands would bring back the old avatar.
            var read = _services.Backend.GetRecordsAsync();
            yield return WaitInstruction.ForTask(read);
            if (!read.IsCompletedSuccessfully || !read.Result.TryGetValue(out var records))
            {
                Log.Error("Failed to load avatar: " + (read.IsCompletedSuccessfully ? read.Result.Message : read.Exception?.GetBaseException().Message));
                yield break;
            }
            if (!records.TryGetValue(PlayerRecordKeys.PlayerAvatarUrl, out var stored)) yield break;
            Log.Info("Loaded avatar path: " + stored.Value);
            yield return LoadAvatar(stored.Value, sprite =>
            {
                if (sprite is null) return;
                _game.AvatarMy = sprite;
                Log.Info("Avatar loaded and applied.");
            });
        }
        finally
        {
            Choosing = false;
        }
    }

    /// <summary>Shows the player's own avatar from the name in their "PlayerAvatarUrl" record.</summary>
    public void ApplyMine(string? name)
    {
        if (string.IsNullOrEmpty(name) || Choosing) return;
        _host.StopRoutine(_myAvatar);
        _myAvatar = _host.StartRoutine(LoadAvatar(name, sprite => { if (sprite is not null) _game.AvatarMy = sprite; }));
    }

    /// <summary>Shows the opponent's avatar, looked up by the name in their record in this game's own copy of the set.</summary>
    public void ApplyOpponent(string? name)
    {
        _game.AvatarOpponent = null;
        _host.StopRoutine(_opponentAvatar);
        if (string.IsNullOrEmpty(name)) return;
        _opponentAvatar = _host.StartRoutine(LoadAvatar(name, sprite => _game.AvatarOpponent = sprite));
    }

    /// <summary>The picture for an avatar name: from the cache, else downloaded through the same checks; null when refused.</summary>
    public IEnumerator LoadAvatar(string name, Action<Sprite?> done)
    {
        if (_services.Content is not { } content || AvatarFolder is not { } folder)
        {
            done(null);
            yield break;
        }
        if (!content.IsSafeName(name))
        {
            // A path, or anything else that is not a list name, is never opened or fetched.
            Log.Warning("Avatar name refused: " + name);
            done(null);
            yield break;
        }
        if (AvatarSprite(name) is { } cached)
        {
            done(cached);
            yield break;
        }
        Refresh();
        // Without a session there is no title data, so no address to fetch from.
        while (_refresh is not null && !Refreshed) yield return null;
        if (AvatarSprite(name) is { } arrived)
        {
            done(arrived);
            yield break;
        }
        if (ContentBase is null)
        {
            done(null);
            yield break;
        }
        Directory.CreateDirectory(folder);
        var download = content.DownloadAvatarAsync(ContentBase, name, folder);
        yield return WaitInstruction.ForTask(download);
        var reply = Reply(download);
        if (!reply.Succeeded)
        {
            Log.Warning("Failed to download avatar " + name + ": " + reply.Problem);
            done(null);
            yield break;
        }
        RecordAvatar(name, reply.Value!);
        done(AvatarSprite(name));
    }

    private Sprite? Load(string path)
    {
        if (_sprites.TryGetValue(path, out var held) && File.Exists(path)) return held;
        var sprite = Sprite.FromFile(path);
        if (sprite is not null) _sprites[path] = sprite;
        else _sprites.Remove(path);
        return sprite;
    }

    private static ContentReply<T> Reply<T>(Task<ContentReply<T>> task) =>
        task.IsCompletedSuccessfully ? task.Result : ContentReply<T>.Fail(task.Exception?.GetBaseException().Message ?? "cancelled");
}
