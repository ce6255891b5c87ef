namespace Engine.Platform.Native;

/// <summary>The social SDK's access token: its text, its expiry instant (UTC) and the user's id.</summary>
public sealed class SocialAccessToken
{
    public string TokenString { get; set; }
    public DateTime ExpirationTime { get; set; }
    public string UserId { get; set; }
}

/// <summary>The social SDK's answer to a login or a login-status query.</summary>
public sealed class SocialLoginResult
{
    public string Error { get; set; } = "";
    public bool Failed { get; set; }
    public SocialAccessToken AccessToken { get; set; }
}
