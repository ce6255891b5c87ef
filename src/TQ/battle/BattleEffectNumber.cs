namespace TQ;

// A floating damage or heal number: its text written in place in its own buffer and handed to its UI text
// without a string, the animation of its kind played from its start, half a second of scaled life while it
// follows the visibility of its field, then back to the pool.
public class BattleEffectNumber : Behaviour
{
    public Animator animator;
    public SdfTextGraphic effectText;

    internal const char CHAR_1 = '+';
    internal const char CHAR_2 = '-';
    internal const char CHAR_3 = 'k';
    internal const char CHAR_4 = 'm';
    internal const char CHAR_5 = 'b';
    internal const char CHAR_6 = 't';
    internal const char CHAR_7 = 'q';
    internal const char CHAR_8 = 'a';
    internal const char CHAR_9 = 'n';
    internal const char CHAR_10 = 's';
    internal const char CHAR_11 = 'x';
    internal const char CHAR_12 = 'p';

    const float Life = 0.5f;

    internal float putbackTime;
    internal bool isPause;
    public int ColorType;
    public int fieldNum = 1;
    internal readonly char[] buffer = new char[32];
    internal int textLength;
    // The state last asked for, kept for a template without an animator.
    internal int stateHash;

    internal ReadOnlySpan<char> Text => buffer.AsSpan(0, textLength);

    public void ShowEffectNumber(int effectType, bool positive, int units, long effectNumber, int fieldNum)
    {
        isPause = false;
        SetAnimatorSpeed(1f);
        putbackTime = Life;
        this.fieldNum = fieldNum;
        textLength = BattleNumberText.WriteEffectNumber(buffer, positive, units, effectNumber);
        if (effectText != null) effectText.SetCharArray(buffer, 0, textLength);
        stateHash = StateHashFor(effectType);
        if (animator != null) animator.Play(stateHash, -1, 0f);
    }

    internal float AnimatorSpeed => animator != null ? animator.Speed : isPause ? 0f : 1f;

    void SetAnimatorSpeed(float speed)
    {
        if (animator != null) animator.Speed = speed;
    }

    // Effect types 2 to 8 have a state each; every other type plays the plain damage state.
    internal static int StateHashFor(int effectType) => effectType switch
    {
        2 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_2,
        3 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_3,
        4 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_4,
        5 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_5,
        6 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_6,
        7 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_7,
        8 => BattleConst.ANIMATOR_HASH_NAME_NUMBER_8,
        _ => BattleConst.ANIMATOR_HASH_NAME_NUMBER_1,
    };

    public void SetPause()
    {
        isPause = true;
        SetAnimatorSpeed(0f);
    }

    public void SetResume()
    {
        isPause = false;
        SetAnimatorSpeed(1f);
    }

    // A disabled number gets no per-frame call.
    public void SetEnabled(bool enabled)
    {
        if (animator != null) animator.Enabled = enabled;
        Enabled = enabled;
    }

    public override void Update()
    {
        if (isPause) return;
        BattleManager manager = MonoSingleton<TQMain>.Instance.BattleMgr;
        Vector3 scale = manager.IsShowLayer(fieldNum) ? Vector3.One : Vector3.Zero;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        putbackTime -= Time.DeltaTime;
        if (putbackTime > 0f) return;
        SetPause();
        if (manager.AllActiveEffectNumber.TryGetValue(ColorType, out List<BattleEffectNumber> shown))
            for (int i = 0; i < shown.Count; i++)
                if (ReferenceEquals(shown[i], this))
                {
                    shown.RemoveAt(i);
                    break;
                }
        manager.PoolHelper.PutBackEffectText(this, ColorType);
    }
}
