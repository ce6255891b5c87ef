using System.Diagnostics.CodeAnalysis;

// The engine's module initializers, kept until the runtime owns one registration and start order; each is allowed
// here alone so that no new one goes unseen.
[assembly: SuppressMessage("Usage", "CA2255", Scope = "member", Target = "~M:Engine.Content.ContentModule.Hook",
    Justification = "Registers with the runtime's start until the runtime owns one registration.")]
[assembly: SuppressMessage("Usage", "CA2255", Scope = "member", Target = "~M:Engine.Rendering.ShaderAsset.Register",
    Justification = "Registers with the runtime's start until the runtime owns one registration.")]
[assembly: SuppressMessage("Usage", "CA2255", Scope = "member", Target = "~M:Engine.Skeleton.SkeletonAssets.Register",
    Justification = "Registers with the runtime's start until the runtime owns one registration.")]
