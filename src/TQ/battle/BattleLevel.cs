namespace TQ;

// A unit's level label with its tips line and an animation chosen by index. Its two texts and the animator
// are the engine's UI text and animator; until they exist here the label keeps what they get.
public class BattleLevel : Behaviour
{
    internal const int StateHashShow2 = 1166688386;
    internal const int StateHashShow1 = 2003660241;
    internal const int StateHashShow0 = 529129182;

    internal string levelText = "";
    internal string tipsText = "";
    internal int playedStateHash;

    // Index 2, 1 and 0 play their state from its start (0 also empties the tips); any other plays nothing.
    public void ShowLevel(string level, string tips, int aniIndex)
    {
        levelText = level;
        tipsText = tips;
        switch (aniIndex)
        {
            case 2:
                playedStateHash = StateHashShow2;
                break;
            case 1:
                playedStateHash = StateHashShow1;
                break;
            case 0:
                tipsText = "";
                playedStateHash = StateHashShow0;
                break;
            default:
                playedStateHash = 0;
                break;
        }
    }
}
