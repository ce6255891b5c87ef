namespace TQ;

/// <summary>Shows the text a script callback returns, asked for every frame.</summary>
public class ShowDebugText : Behaviour, IImmediateGui
{
    public string debugText = "";
    public Func<string> luaCallback;

    public override void OnEnable() => ImmediateGui.Register(this);
    public override void OnDisable() => ImmediateGui.Unregister(this);

    // A script's callback often holds the script's state, which holds this component: the pair would outlive both.
    public override void OnDestroy() => luaCallback = null;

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
