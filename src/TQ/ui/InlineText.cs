using Engine;

namespace TQ;

/// <summary>
/// The chat text component: after the UI text has laid out the displayed text, it finds every emoji
/// placeholder's quad (zeroing its texture coordinates, so it samples the atlas's transparent corner) and
/// records its corners, measures each link's hit boxes (one per line it runs over) and underlines them, and
/// on the next frame hands the emoji records to its child <see cref="EmojiGraphic"/>, which draws the pictures
/// over the placeholders from one emoji texture. A tap inside a link box fires <see cref="OnHrefClick"/>.
/// </summary>
public partial class InlineText : UIText, IPointerClickHandler
{
    public const string UnderlineGlyph = "_";
    const float UnderlineHeight = 0.2f;
    static readonly Color32 LinkBlue = new(0, 0, 255, 255);

    public UIVertex[] m_TempVerts = new UIVertex[4];
    public UIVertex _tempVertex = UIVertex.SimpleVert;
    public EmojiGraphic emojiGraphic;

    readonly Action updateDrawSprite;

    public InlineText()
    {
        RaycastTarget = true;
        updateDrawSprite = UpdateDrawSprite;
    }

    public void AddLuaSetMainTexture(Func<Texture2D> callback) => luaSetMainTexture = callback;

    // The script's callback may hold the script's state, which holds this component.
    public override void OnDestroy()
    {
        base.OnDestroy();
        luaSetMainTexture = null;
    }

    /// <summary>Gives the child graphic the emoji texture; its quads follow at the next deferred update.</summary>
    public void SetMainTexture(Texture2D texture)
    {
        if (emojiGraphic != null) emojiGraphic.MainTexture = texture;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        emojiSize = FontSize;
        var child = new SceneObject("New Object", true);
        var rt = child.RectTransform;
        rt.SetParent(Transform, false);
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        if (RectTransform is { } own) rt.Pivot = own.Pivot;
        emojiGraphic = child.AddComponent<EmojiGraphic>();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        SupportRichText = true;
        AlignByGeometry = false;
        QueueUpdateDrawSprite();
    }

    public override void Start()
    {
        base.Start();
        SetDisplayedText(GetOutputText(_text));
    }

    public override void OnDisable()
    {
        base.OnDisable();
        QueueUpdateDrawSprite();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (emojiGraphic != null && RectTransform is { } own) emojiGraphic.RectTransform.Pivot = own.Pivot;
        base.OnRectTransformDimensionsChange();
    }

    void QueueUpdateDrawSprite() => MonoSingleton<TQMain>.Instance.OneShotManager.AddOneShot(updateDrawSprite);

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        var font = Font;
        if (font is null) { toFill.Clear(); return; }
        // The underline's glyph goes into the atlas before the text is laid out: added afterwards it could grow
        // the atlas under the quads just made, while this text's own rebuild notice is held back.
        if (hrefInfos.Count > 0) font.RequestCharactersInTexture(UnderlineGlyph, PixelSize(), FontStyle);
        base.OnPopulateMesh(toFill);
        DisableFontTextureRebuiltCallback = true;
        try
        {
            DealSpriteTagInfo(toFill);
            DealHrefInfo(toFill);
        }
        finally { DisableFontTextureRebuiltCallback = false; }
        QueueUpdateDrawSprite();
    }

    int PixelSize() => (int)MathF.Round(FontSize * Math.Max(0.01f, PixelsPerUnit));

    /// <summary>Records each emoji placeholder's corners and zeroes its texture coordinates.</summary>
    void DealSpriteTagInfo(VertexHelper toFill)
    {
        int count = toFill.CurrentVertCount;
        foreach (var info in emojiInfos)
        {
            if (info.Corner is null || info.Corner.Length < 4) info.Corner = new Vector3[4];
            int s = info.StartIndex;
            if (s < 0 || s + 4 > count)
            {
                // Cut off by the overflow: no picture, rather than one at a stale or pooled record's corners.
                Array.Clear(info.Corner, 0, 4);
                continue;
            }
            for (int j = s; j < s + 4; j++)
            {
                toFill.PopulateUIVertex(ref _tempVertex, j);
                _tempVertex.Uv0 = Vector4.Zero;
                toFill.SetUIVertex(_tempVertex, j);
                info.Corner[j - s] = _tempVertex.Position;
            }
        }
    }

    /// <summary>Measures every link's boxes, one per line, and underlines them.</summary>
    void DealHrefInfo(VertexHelper toFill)
    {
        if (hrefInfos.Count == 0) return;
        int count = toFill.CurrentVertCount;
        foreach (var link in hrefInfos)
        {
            link.Boxes.Clear();
            if (link.StartIndex < 0 || link.StartIndex >= count) continue;
            toFill.PopulateUIVertex(ref _tempVertex, link.StartIndex);
            Vector2 min = new(_tempVertex.Position.X, _tempVertex.Position.Y), max = min;
            for (int i = link.StartIndex + 1; i < link.EndIndex; i++)
            {
                if (i >= count) break;
                toFill.PopulateUIVertex(ref _tempVertex, i);
                var p = _tempVertex.Position;
                // The text wrapped: back to the left of the box, or (for a link that began a line) a glyph's
                // top-left corner below everything in the box so far.
                bool wrapped = p.X < min.X || ((i - link.StartIndex) % 4 == 0 && p.Y < min.Y);
                if (wrapped)
                {
                    // The box so far is one line's.
                    link.Boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
                    min = max = new Vector2(p.X, p.Y);
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }
            link.Boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
        AddUnderlines(toFill);
    }

    void AddUnderlines(VertexHelper toFill)
    {
        var pool = MonoSingleton<TQMain>.Instance.PoolMgr.GetClassPool<TextGenerator>(RecordPoolSize);
        var generator = pool.Get();
        try
        {
            generator.Populate(UnderlineGlyph, GetGenerationSettings(RectTransform.Rect.Size));
            if (generator.VertexCount < 4) return;
            float h = UnderlineHeight * FontSize;
            foreach (var link in hrefInfos)
                foreach (var box in link.Boxes)
                {
                    float x = box.X, y = box.Y, w = box.Width;
                    for (int j = 0; j < 4; j++)
                    {
                        var g = generator.Verts[j];
                        ref var v = ref m_TempVerts[j];
                        v = UIVertex.SimpleVert;
                        v.Uv0 = new Vector4(g.Uv0.X, g.Uv0.Y, 0, 0);
                        v.Color = LinkBlue;
                        v.Position = j switch
                        {
                            0 => new Vector3(x, y + h, 0),
                            1 => new Vector3(x + w, y + h, 0),
                            2 => new Vector3(x + w, y, 0),
                            _ => new Vector3(x, y, 0),
                        };
                    }
                    toFill.AddUIVertexQuad(m_TempVerts);
                }
        }
        finally { pool.Release(generator); }
    }

    /// <summary>The deferred update: the emoji texture when the child has none, then the emoji quads.</summary>
    void UpdateDrawSprite()
    {
        if (!Alive || emojiGraphic == null) return;
        if (emojiGraphic.MainTexture == null)
        {
            Texture2D texture = null;
            try { texture = luaSetMainTexture?.Invoke(); }
            catch (Exception e) { Log.Error("[InlineText] the emoji texture callback failed: " + e.Message); }
            emojiGraphic.MainTexture = texture;
        }
        if (emojiGraphic.MainTexture != null) emojiGraphic.SetMeshInfos(emojiInfos);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null) return;
        // A point that cannot be brought into the rectangle (its plane seen edge-on) hits no link.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var link in hrefInfos)
            foreach (var box in link.Boxes)
            {
                if (!box.Contains(local)) continue;
                Log.Warning($"点击超链接  id {link.Id}");
                OnHrefClick?.Invoke(link.HrefValue, link.Id);
                return;
            }
    }

    /// <summary>The width the text needs, capped at the rectangle's width when it wraps.</summary>
    public override float PreferredWidth
    {
        get
        {
            if (Font is null) return 0;
            float w = CachedTextGeneratorForLayout.GetPreferredWidth(base.Text, GetGenerationSettings(Vector2.Zero));
            var rt = RectTransform;
            float width = rt is null ? 0 : rt.SizeDelta.X;
            return w >= width && HorizontalOverflow != HorizontalWrapMode.Overflow ? width : w;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var rt = RectTransform;
            if (Font is null || rt is null) return 0;
            return CachedTextGeneratorForLayout.GetPreferredHeight(base.Text, GetGenerationSettings(new Vector2(rt.Rect.Width, 0)));
        }
    }

    public float preferredWidth => PreferredWidth;
    public float preferredHeight => PreferredHeight;
}
