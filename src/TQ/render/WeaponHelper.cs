namespace TQ;

/// <summary>The script helper of a weapon drawn as a model; the same as a character's.</summary>
public class WeaponHelper : ModelHelperBase { }
