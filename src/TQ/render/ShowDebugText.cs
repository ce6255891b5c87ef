namespace TQ;

/// <summary>Shows the text a script callback returns, asked for every frame.</summary>
public class ShowDebugText : Behaviour, IImmediateGui
{
    public string debugText = "";
    public Func<string> luaCallback;

    public override void OnEnable() => ImmediateGui.Register(this);
    public override void OnDisable() => ImmediateGui.Unregister(this);

    public void AddCallback(Func<string> func) => luaCallback = func;

    public void RemoveCallback()
    {
        luaCallback = null;
        debugText = "";
    }

    public override void Update()
    {
        if (luaCallback != null) debugText = luaCallback();
    }

    public void OnGUI() => DebugLabel.Draw(debugText);
}
