using System.Runtime.CompilerServices;
using Engine.Http;

namespace Http;

/// <summary>Lets the root component turn the HTTP client's own log off.</summary>
static class HttpLogSwitch
{
    [ModuleInitializer]
    internal static void Register() => TQ.TQMain.SilenceHttpLog = () => HttpLog.Level = HttpLogLevel.None;
}
