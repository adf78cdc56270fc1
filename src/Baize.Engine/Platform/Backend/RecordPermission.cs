namespace Baize.Engine.Platform.Backend;

/// <summary>Who may read a record: any logged-in player, or its owner alone.</summary>
public enum RecordPermission
{
    Public = 0,
    Private = 1,
}
