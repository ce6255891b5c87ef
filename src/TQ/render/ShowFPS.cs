using System.Globalization;

namespace TQ;

/// <summary>Shows the frame rate, refreshed every <see cref="f_UpdateInterval"/> seconds of real time.</summary>
public class ShowFPS : Behaviour, IImmediateGui
{
    public float f_UpdateInterval = 0.5f;
    float f_LastInterval;
    int i_Frames;
    float f_Fps;

    public override void OnEnable() => ImmediateGui.Register(this);
    public override void OnDisable() => ImmediateGui.Unregister(this);

    public override void Start()
    {
        f_LastInterval = Time.RealtimeSinceStartup;
        i_Frames = 0;
    }

    public override void Update()
    {
        i_Frames++;
        float now = Time.RealtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
    }

    /// <summary>What the label shows: "FPS:" and the rate with two decimals.</summary>
    public string Text => "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture);

    public void OnGUI() => DebugLabel.Draw(Text);
}
