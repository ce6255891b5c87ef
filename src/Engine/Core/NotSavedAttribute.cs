namespace Engine.Core;

/// <summary>A public property that is a view over other state (another object's, or a conversion of a field): copies skip it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotSavedAttribute : Attribute { }
