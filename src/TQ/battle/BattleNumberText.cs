namespace TQ;

// The texts of the HUD written into character buffers, so that showing a number makes no string.
internal static class BattleNumberText
{
    // Sign, digits and unit suffix of a floating number: "+125m", "-7". The magnitude is taken in 64 bits
    // from the absolute value, so every long fits (sign, 19 digits, two letters).
    internal static int WriteEffectNumber(char[] buffer, bool positive, int units, long effectNumber)
    {
        buffer[0] = positive ? BattleEffectNumber.CHAR_1 : BattleEffectNumber.CHAR_2;
        int k = 1 + WriteDigits(buffer, 1, Magnitude(effectNumber));
        switch (units)
        {
            case 1: buffer[k++] = BattleEffectNumber.CHAR_3; break;
            case 2: buffer[k++] = BattleEffectNumber.CHAR_4; break;
            case 3: buffer[k++] = BattleEffectNumber.CHAR_5; break;
            case 4: buffer[k++] = BattleEffectNumber.CHAR_6; break;
            case 5: buffer[k++] = BattleEffectNumber.CHAR_7; buffer[k++] = BattleEffectNumber.CHAR_8; break;
            case 6: buffer[k++] = BattleEffectNumber.CHAR_7; buffer[k++] = BattleEffectNumber.CHAR_9; break;
            case 7: buffer[k++] = BattleEffectNumber.CHAR_10; buffer[k++] = BattleEffectNumber.CHAR_11; break;
            case 8: buffer[k++] = BattleEffectNumber.CHAR_10; buffer[k++] = BattleEffectNumber.CHAR_12; break;
        }
        return k;
    }

    // "x" and the count, as the HP bar's counter shows it.
    internal static int WriteBarCount(char[] buffer, int hpCount)
    {
        buffer[0] = 'x';
        return 1 + WriteSigned(buffer, 1, hpCount);
    }

    // An HP value the way the unit's HP text abbreviates it, under the invariant number format: at most 999
    // in plain decimal; then K, M, B and T, one decimal up to ten of the unit (rounded half away from zero on
    // the quotient's 15 significant digits, as the text was always formatted), a rounded whole number (halves
    // to even) up to a hundred, and one decimal again beyond the last unit. 1250 gives "1.3K".
    internal static int WriteHpText(Span<char> into, long hp)
    {
        if (hp <= 999) return WriteSigned(into, 0, hp);
        if (hp <= 9_999) return OneDecimal(into, hp / 1e3, 'K');
        if (hp <= 99_999) return Whole(into, hp / 1e3, 'K');
        if (hp <= 9_999_999) return OneDecimal(into, hp / 1e6, 'M');
        if (hp <= 99_999_999) return Whole(into, hp / 1e6, 'M');
        if (hp <= 9_999_999_999) return OneDecimal(into, hp / 1e9, 'B');
        if (hp <= 99_999_999_999) return Whole(into, hp / 1e9, 'B');
        if (hp <= 9_999_999_999_999) return OneDecimal(into, hp / 1e12, 'T');
        if (hp <= 99_999_999_999_999) return Whole(into, hp / 1e12, 'T');
        return OneDecimal(into, hp / 1e12, 'T');
    }

    static ulong Magnitude(long n) => n < 0 ? (ulong)(-(n + 1)) + 1UL : (ulong)n;

    // Most significant digit first; returns the count.
    static int WriteDigits(Span<char> into, int at, ulong n)
    {
        ulong p = 1;
        if (n >= 10)
            while (n / p > 9) p *= 10;
        int k = at;
        while (true)
        {
            ulong digit = n / p;
            into[k++] = (char)('0' + (int)digit);
            n -= digit * p;
            if (p < 10) break;
            p /= 10;
        }
        return k - at;
    }

    static int WriteSigned(Span<char> into, int at, long n)
    {
        int k = at;
        if (n < 0) into[k++] = '-';
        k += WriteDigits(into, k, Magnitude(n));
        return k - at;
    }

    static int OneDecimal(Span<char> into, double quotient, char unit)
    {
        // The conversion keeps 15 significant digits; the rounding then works on those decimal digits.
        decimal rounded = Math.Round((decimal)quotient, 1, MidpointRounding.AwayFromZero);
        ulong tenths = (ulong)(rounded * 10m);
        int k = WriteGrouped(into, 0, tenths / 10);
        into[k++] = '.';
        into[k++] = (char)('0' + (int)(tenths % 10));
        into[k++] = unit;
        return k;
    }

    static int Whole(Span<char> into, double quotient, char unit)
    {
        int k = WriteDigits(into, 0, (ulong)Math.Round(quotient, MidpointRounding.ToEven));
        into[k++] = unit;
        return k;
    }

    // Digits in groups of three, separated by commas.
    static int WriteGrouped(Span<char> into, int at, ulong n)
    {
        Span<char> digits = stackalloc char[20];
        int count = WriteDigits(digits, 0, n);
        int k = at;
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && (count - i) % 3 == 0) into[k++] = ',';
            into[k++] = digits[i];
        }
        return k - at;
    }
}
