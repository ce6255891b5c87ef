using System.Diagnostics.CodeAnalysis;

// The system's module initializers, kept until the runtime owns one registration and start order; each is allowed
// here alone so that no new one goes unseen.
[assembly: SuppressMessage("Usage", "CA2255", Scope = "member", Target = "~M:TQ.BattlePrefabComponents.Register",
    Justification = "Registers with the runtime's start until the runtime owns one registration.")]
[assembly: SuppressMessage("Usage", "CA2255", Scope = "member", Target = "~M:TQ.RenderPrefabComponents.Register",
    Justification = "Registers with the runtime's start until the runtime owns one registration.")]
[assembly: SuppressMessage("Usage", "CA2255", Scope = "member", Target = "~M:Http.HttpLogSwitch.Register",
    Justification = "Registers with the host's start until the runtime owns one registration.")]
