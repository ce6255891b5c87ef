namespace TQ;

/// <summary>A step that hands over at once; no chain holds it.</summary>
public class RequestLoginCenterConfigProcessor : GameLaunchProcessorBase
{
    public RequestLoginCenterConfigProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        base.Process(lr);
        RequestLoginCenterConfig();
    }

    public void RequestLoginCenterConfig() => NextProcess(lr);
}
