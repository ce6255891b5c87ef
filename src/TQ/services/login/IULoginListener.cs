namespace TQ;

/// <summary>The receiver of the identity providers' login, logout and bind results.</summary>
public interface IULoginListener
{
    void LoginComplete(LoginType loginType, ULoginResult result, string msg);
    void LogoutComplete(LoginType loginType, ULoginResult result, string msg);
    void BindComplete(ULoginResult result, string msg);
}
