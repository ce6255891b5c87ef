/*
 * Hands the scripts the persistent catalogue's version, the application identifier and a callback,
 * then waits. OnAnswer stores the reply and moves the chain on.
 */
namespace TQ;

/// <summary>Asks the scripts for the version server's answer.</summary>
public class RequestVersionProcessor : GameLaunchProcessorBase
{
    public RequestVersionProcessor(GameLaunchProcessorBase next) : base(next) { }

    public override void Process(LaunchRequester lr)
    {
        Report("RequestVersionProcessorStart");
        base.Process(lr);
        lr.HideDialog();
        lr.Slider(1, 1.0f);
        // OnAnswer calls NextProcess whenever it runs, hence the Once wrapper.
        var answer = LaunchRequester.Once<string>(OnAnswer);
        var version = lr.persistentAbcc?.version ?? "";
        if (lr.IsSet(lr.FirstRequestAction, nameof(lr.FirstRequestAction), "nobody asks for the version answer and the chain waits"))
            LaunchRequester.Call(() => lr.FirstRequestAction(version, Engine.Platform.Application.Identifier, answer));
    }

    void OnAnswer(string json)
    {
        Report("RequestVersionProcessorOver");
        // A stand-alone build ignores the answer's text but still continues.
        if (!TQMain.IsStandAlone) lr.SetVersionInfo(json);
        NextProcess(lr);
    }
}
