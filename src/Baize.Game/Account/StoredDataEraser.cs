using Baize.Engine.Logging;
using Baize.Engine.Scene;

namespace Baize.Game.Account;

/// <summary>Forgets everything this device stored for the game.</summary>
public sealed class StoredDataEraser : Component
{
    public void Clear()
    {
        World.Settings.DeleteAll();
        World.Settings.Save();
        // The password would otherwise outlive the settings that say whose it is.
        if (!World.Credentials.DeleteAll()) Log.Error("[ClearPlayerPrefs] The credential store could not be cleared.");
    }
}
