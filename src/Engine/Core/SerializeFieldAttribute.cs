namespace Engine.Core;

/// <summary>A non-public field of a component that is part of its saved state: a copy made by <see cref="ObjectCloner"/> takes it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
