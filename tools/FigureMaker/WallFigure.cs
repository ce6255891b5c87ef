using Engine.Skeleton;

namespace FigureMaker;

/// <summary>
/// The sample battle's wall as a skeleton, so the battle's hurt flash paints it like any unit: one bone, a
/// tall slot of stone blocks with battlements, centred on the bone, 0.6 wide and 11.4 high in world units,
/// and a motionless "idle". The same call always gives the same bytes.
/// </summary>
public static class WallFigure
{
    public const string Name = "wall";
    const int PageWidth = 64, PageHeight = 512, Block = 16;

    public static (SkeletonData Data, SkeletonAtlas Atlas, Texture2D Page) Make()
    {
        var page = new Texture2D(PageWidth, PageHeight) { Name = Name };
        for (int y = 0; y < PageHeight; y++)
            for (int x = 0; x < PageWidth; x++)
                page.SetPixel(x, y, Stone(x, y));
        var atlas = new SkeletonAtlas { Name = Name };
        var atlasPage = atlas.AddPage(new AtlasPage(Name, page, PageWidth, PageHeight));
        var region = atlas.AddRegion(new AtlasRegion("stones", atlasPage) { X = 0, Y = 0, Width = PageWidth, Height = PageHeight });

        var data = new SkeletonData(Name) { Atlas = atlas };
        var root = data.AddBone("root", null);
        var skin = data.AddSkin(new Skin(Skin.DefaultName));
        var slot = data.AddSlot("stones", root);
        slot.AttachmentName = "stones";
        var stones = new RegionAttachment("stones", region) { Width = 0.6f, Height = 11.4f };
        stones.UpdateRegion();
        skin.SetAttachment(slot.Index, "stones", stones);
        data.AddAnimation(new Animation("idle", new List<AnimationTimeline>(), 1f));
        return (data, atlas, page);
    }

    // Rows of blocks shifted by half a block every other row, mortar between, battlements at the top.
    static Color Stone(int x, int y)
    {
        if (y >= PageHeight - Block && (x / Block) % 2 == 1) return new Color(0, 0, 0, 0);
        int row = y / Block;
        int shifted = x + (row % 2 == 1 ? Block : 0);
        int bx = shifted % (2 * Block), by = y % Block;
        if (bx < 2 || by < 2 || x < 2 || x >= PageWidth - 2) return new Color(0.27f, 0.24f, 0.21f, 1);
        int n = (shifted / (2 * Block) * 7 + row * 13) % 5;
        float k = 0.78f + 0.05f * n + (by > Block - 4 ? 0.08f : 0f);
        return new Color(0.67f * k, 0.62f * k, 0.54f * k, 1);
    }
}
