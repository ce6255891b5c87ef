namespace TQ;

/// <summary>Marks a flag-enumeration field for the editor's multiple choice; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagsAttribute : Attribute { }
