namespace Baize.Net.Backend.Wire;

/// <summary>The backend's paths, shared by the server and the client.</summary>
public static class BackendRoutes
{
    public const string Prefix = "/backend";
    public const string LoginCustomId = Prefix + "/login/custom-id";
    public const string LoginEmail = Prefix + "/login/email";
    public const string Register = Prefix + "/register";
    public const string Recovery = Prefix + "/recovery";
    /// <summary>The reset page a recovery mail links to (GET shows the form, POST sets the password).</summary>
    public const string ResetPage = Prefix + "/reset";
    public const string DisplayName = Prefix + "/display-name";
    public const string Records = Prefix + "/records";
    public const string TitleData = Prefix + "/title-data";
    public const string Friends = Prefix + "/friends";
    /// <summary>Players who listed the caller and are not on the caller's list.</summary>
    public const string FriendRequests = Prefix + "/friend-requests";
    public const string RelayToken = Prefix + "/token";
}
