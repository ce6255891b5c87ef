namespace TQ;

// A skill cooldown bar hanging on a unit: three colours, each with a large and a small bar that shrink from
// their right end, and a large and a small background.
public class BattleSkillCD : Behaviour
{
    const float LargeWidth = 0.19f;
    const float SmallWidth = 0.13f;

    public float skillCD;
    public SceneObject blueSlider;
    public SceneObject redSlider;
    public SceneObject orangeSlider;
    public SceneObject smallBlueSlider;
    public SceneObject smallRedSlider;
    public SceneObject smallOrangeSlider;
    public SceneObject largeBg;
    public SceneObject smallBg;
    public Vector3 visible = new Vector3(1f, 1f, 1f);
    public Vector3 invisible = new Vector3(0f, 0f, 0f);
    // Paths of the bars named by a template, resolved on first use.
    internal string[] pendingNodes;

    // Type 1 is blue, 2 red, any other orange. The bars of the other colours are hidden by scale.
    public void SetSliderValue(int type, float value, bool large)
    {
        if (pendingNodes != null) BattlePrefabComponents.ResolveSkillCdNodes(this);
        int colour = type == 1 || type == 2 ? type : 3;
        Transform bar = Large(colour).Transform;
        Transform small = Small(colour).Transform;
        visible = new Vector3(value, 1f, 1f);
        bar.LocalScale = visible;
        small.LocalScale = visible;
        // The products are rounded to single precision before the shift that keeps the left ends in place.
        visible = new Vector3((float)(value * LargeWidth) - LargeWidth, 0f, -0.001f);
        bar.LocalPosition = visible;
        visible.X = (float)(value * SmallWidth) - SmallWidth;
        small.LocalPosition = visible;
        for (int other = 1; other <= 3; other++)
        {
            if (other == colour) continue;
            Large(other).Transform.LocalScale = invisible;
            Small(other).Transform.LocalScale = invisible;
        }
        largeBg.SetActive(large);
        smallBg.SetActive(!large);
    }

    SceneObject Large(int colour) => colour == 1 ? blueSlider : colour == 2 ? redSlider : orangeSlider;
    SceneObject Small(int colour) => colour == 1 ? smallBlueSlider : colour == 2 ? smallRedSlider : smallOrangeSlider;
}
