/*
 * Builds skeleton characters for the tests. Character hangs two skeletons made by Skeleton under
 * an inactive root, wires them into a CharacterSpineHelper, then activates the root and starts
 * "idle". The data comes from the caller or else from Figure; Figure and Boneless each keep theirs
 * in a static field, so characters share it.
 */
using Engine;
using Engine.Skeleton;
using FigureMaker.Figures;
using TQ;

namespace TQ.Battle.Tests;

// Skeleton characters for battle units as content builds them: a root with the character helper, the
// figure's skeleton on "spine" and its outline twin on "outline".
public static class BattleFigures
{
    static SkeletonData figure;
    static SkeletonData boneless;

    /// <summary>
    /// The property pattern fails for null as well as for data no longer alive, so either case
    /// makes and stores a new figure.
    /// </summary>
    public static SkeletonData Figure() =>
        figure is { Alive: true } ? figure : figure = FigureGenerator.Make(FigureStyle.Hero()).Data;

    // One bone and one quad: no "shuzi" for the HP text.
    public static SkeletonData Boneless()
    {
        if (boneless is { Alive: true }) return boneless;
        var atlas = new SkeletonAtlas();
        var page = atlas.AddPage(new AtlasPage("p", new Texture2D(8, 8), 8, 8));
        atlas.AddRegion(new AtlasRegion("bar", page) { Width = 8, Height = 8 });
        return boneless = SkeletonJson.Read("""
            { "format": "tq-skeleton/1", "name": "boneless", "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "bar" } ],
              "skins": { "default": { "s": { "bar": { "width": 1, "height": 1 } } } },
              "animations": { "idle": { "timelines": [] } } }
            """, atlas);
    }

    public static CharacterSpineHelper Character(string name, SkeletonData data = null)
    {
        data ??= Figure();
        var root = new SceneObject(name);
        // The root stays inactive until the helper has its spine object and outline entry, so
        // activation finds a complete character.
        root.SetActive(false);
        SceneObject spine = Skeleton("spine", root, data);
        SceneObject outline = Skeleton("outline", root, data);
        var helper = root.AddComponent<CharacterSpineHelper>();
        helper.SpineObject = spine;
        // The entry carries the BKDRHash of the outline's name, not the string.
        helper.ObjectList.Add(new CharacterSpineObjectInfo { hashName = Utils.BKDRHash("outline"), gameObject = outline });
        root.SetActive(true);
        helper.PlayAnimation("idle", true, true, true);
        return helper;
    }

    static SceneObject Skeleton(string name, SceneObject parent, SkeletonData data)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<SkeletonAnimation>().SkeletonData = data;
        return o;
    }
}
