/*
 * Numbers the login kinds; scripts and the stored login type carry these ints, so existing values
 * must keep their meaning.
 */
namespace TQ;

public enum LoginType
{
    None = 0,
    Token = 1,
    Guest = 2,
    Facebook = 3,
    Test = 4,
    Google = 5,
    Apple = 6,
    VKID = 7,
}
