namespace TQ;

/// <summary>The script helper of a character drawn as a model.</summary>
public class CharacterHelper : ModelHelperBase { }
