using System.Text.Json;

namespace TQ;

/// <summary>A provider's login or logout result as the scripts receive it.</summary>
[Serializable]
public class TQLoginInfo
{
    public int loginType;
    public string msg;

    public TQLoginInfo(int loginType, string msg)
    {
        this.loginType = loginType;
        this.msg = msg;
    }

    /// <summary>The login result JSON: {"loginType": number, "msg": text}, escaped by the JSON writer.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, TQJson.Writer);
}
