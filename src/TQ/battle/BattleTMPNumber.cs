/*
 * Builds, once per type initialisation, the tag arrays for four number styles: a map from digit to
 * tag, plus and minus tags, and for the critical style an extra flag. Digits fills the maps by
 * calling Tag for its arguments. The arrays are shared and readonly guards only the references, so
 * callers must copy characters out and never write into them.
 */
namespace TQ;

// Inline sprite tags of the damage-number font, one character array per tag ("<sprite=N>"),
// so that numbers are assembled without making strings.
public class BattleTMPNumber
{
    internal const float PUT_BACK_TIME = 0.5f;

    internal static readonly Dictionary<int, char[]> dmgNumber2StrDic = Digits(16, 17, 18, 19, 20, 21, 22, 23, 24, 25);
    internal static readonly char[] dmgAdd = Tag(27);
    internal static readonly char[] dmgSub = Tag(14);

    internal static readonly Dictionary<int, char[]> critNumber2StrDic = Digits(7, 2, 3, 8, 4, 9, 10, 5, 11, 12);
    internal static readonly char[] critFlag = Tag(13);
    internal static readonly char[] critAdd = Tag(1);
    internal static readonly char[] critSub = Tag(0);

    internal static readonly Dictionary<int, char[]> healNumber2StrDic = Digits(31, 32, 33, 34, 35, 36, 37, 38, 39, 40);
    internal static readonly char[] healAdd = Tag(43);
    internal static readonly char[] healSub = Tag(42);

    internal static readonly Dictionary<int, char[]> redNumber2StrDic = Digits(56, 45, 46, 47, 48, 51, 52, 49, 53, 54);
    internal static readonly char[] redAdd = Tag(29);
    internal static readonly char[] redSub = Tag(55);

    static char[] Tag(int n) => ("<sprite=" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">").ToCharArray();

    /// <summary>
    /// The position in the argument list is the digit, so order matters: critNumber2StrDic passes
    /// 7, 2, 3, 8, ..., which maps digit 3 to the tag of sprite 8.
    /// </summary>
    static Dictionary<int, char[]> Digits(params int[] sprites)
    {
        var map = new Dictionary<int, char[]>(sprites.Length);
        for (int digit = 0; digit < sprites.Length; digit++) map[digit] = Tag(sprites[digit]);
        return map;
    }
}
