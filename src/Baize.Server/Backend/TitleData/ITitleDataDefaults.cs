namespace Baize.Server.Backend.TitleData;

/// <summary>
/// Values a face answers players for title-data keys the operator has not set (the content face's
/// own address, say). They are worked out per read, never stored, so they follow the server's address.
/// </summary>
public interface ITitleDataDefaults
{
    IEnumerable<KeyValuePair<string, string>> Defaults();
}
