namespace TQ;

// A unit's level label with its tips line and an animation chosen by index, on the label's UI texts and
// animator.
public class BattleLevel : Behaviour
{
    internal const int StateHashShow2 = 1166688386;
    internal const int StateHashShow1 = 2003660241;
    internal const int StateHashShow0 = 529129182;

    public SdfTextGraphic txLevel;
    public SdfTextGraphic txTips;
    public Animator animator;

    internal string levelText = "";
    internal string tipsText = "";
    // The state last played (0: none), kept for a template without an animator.
    internal int playedStateHash;

    // Index 2, 1 and 0 play their state from its start (0 also empties the tips); any other plays nothing.
    public void ShowLevel(string level, string tips, int aniIndex)
    {
        levelText = level ?? "";
        tipsText = tips ?? "";
        if (aniIndex == 0) tipsText = "";
        if (txLevel != null) txLevel.SetText(levelText);
        if (txTips != null) txTips.SetText(tipsText);
        playedStateHash = aniIndex switch
        {
            2 => StateHashShow2,
            1 => StateHashShow1,
            0 => StateHashShow0,
            _ => 0,
        };
        if (playedStateHash != 0 && animator != null) animator.Play(playedStateHash, -1, 0f);
    }
}
