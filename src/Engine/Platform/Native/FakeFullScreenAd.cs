/*
 * Builds and removes a simulated full-screen ad made of ordinary scene objects. Show assembles the
 * shade, card and buttons through the Child and Button helpers, then stores the root in the shared
 * field current, from which IsShowing, Current, FindButton and Close all work. Clicks come back
 * through the Clicked action of each FakeAdButton. A reward click only runs its callback and
 * leaves the card up, while a close click removes the card and then reports.
 */
namespace Engine.Platform.Native;

/// <summary>
/// What a person sees on a desktop when a script shows an ad: a full-screen card over the game, drawn on
/// the UI canvas, with a reward button (rewarded ads) and a close button. Only one is shown at a time.
/// </summary>
public static class FakeFullScreenAd
{
    public const string ObjectName = "FakeFullScreenAd";
    public const string RewardButtonName = "RewardButton";
    public const string CloseButtonName = "CloseButton";

    static SceneObject current;

    /// <summary>
    /// A stored reference is not enough, because the object may have been destroyed elsewhere; a
    /// card that is no longer alive counts as not showing.
    /// </summary>
    public static bool IsShowing => current != null && current.Alive;

    public static SceneObject Current => IsShowing ? current : null;

    public static void Show(string title, bool withReward, Action onReward, Action onClose)
    {
        // Replacing a card is silent: the earlier caller's onClose does not run, since only a
        // click on the close button invokes it.
        Close();
        var root = new SceneObject(ObjectName, true);
        EngineObject.KeepAcrossSceneLoads(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 32000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        EventSystem.EnsureCurrent();

        var shade = Child(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.05f, 0.75f);

        var card = Child(root, "Card", new Vector2(0.1f, 0.25f), new Vector2(0.9f, 0.75f), Vector2.Zero, Vector2.Zero);
        card.AddComponent<Image>().Color = new Color(0.95f, 0.72f, 0.18f, 1f);

        var label = Child(card, "Title", new Vector2(0, 0.6f), new Vector2(1, 0.95f), Vector2.Zero, Vector2.Zero);
        var text = label.AddComponent<UIText>();
        text.Text = "AD - " + title;
        text.FontSize = 48;
        text.Color = new Color(0.1f, 0.08f, 0.05f, 1f);

        if (withReward)
            Button(card, RewardButtonName, "Get reward", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.5f), new Color(0.2f, 0.65f, 0.3f, 1f), onReward);
        Button(card, CloseButtonName, "Close", new Vector2(0.1f, 0.05f), new Vector2(0.9f, 0.25f), new Color(0.55f, 0.2f, 0.2f, 1f), () =>
        {
            // The card goes first, so an onClose that calls Show for another ad keeps its new
            // card; closing afterwards would destroy that one.
            Close();
            onClose?.Invoke();
        });
        current = root;
    }

    /// <summary>Removes the card; nothing is reported.</summary>
    public static void Close()
    {
        if (IsShowing) EngineObject.Destroy(current);
        current = null;
    }

    /// <summary>The named button of the shown card, for tests and tools that press it.</summary>
    public static FakeAdButton FindButton(string name)
    {
        if (!IsShowing) return null;
        foreach (var b in current.GetComponentsInChildren<FakeAdButton>())
            if (b.SceneObject.Name == name) return b;
        // Reached, for example, when RewardButton is asked for on an ad shown without a reward.
        return null;
    }

    static void Button(SceneObject parent, string name, string caption, Vector2 min, Vector2 max, Color color, Action onClick)
    {
        var go = Child(parent, name, min, max, Vector2.Zero, Vector2.Zero);
        go.AddComponent<Image>().Color = color;
        go.AddComponent<FakeAdButton>().Clicked = onClick;
        var label = Child(go, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = label.AddComponent<UIText>();
        text.Text = caption;
        text.FontSize = 40;
        text.Color = Color.White;
    }

    /// <summary>
    /// Anchors are fractions of the parent, and zero offsets make the rectangle match them: the
    /// card spans 0.25 to 0.75 of the root's height, so a close button from 0.05 to 0.25 of the
    /// card is a tenth of the root's height.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return go;
    }
}
