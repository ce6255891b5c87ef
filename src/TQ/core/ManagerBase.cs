using Engine;

namespace TQ;

/// <summary>Base of every manager: a plain object that the root component drives.</summary>
public class ManagerBase
{
    /// <summary>The component on which the manager may start routines.</summary>
    public Behaviour mono;

    public virtual void SetMono(Behaviour mono) => this.mono = mono;
    public virtual void Init() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void Destroy() { }

    internal const string CreateOnceMessage = "This method only allows TQMain to call once";
}
