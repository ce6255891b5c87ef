namespace Engine.UI;

/// <summary>
/// Fades and gates everything below it: its alpha multiplies the alpha of every graphic under it (groups
/// above included unless it ignores them), and it decides whether those graphics take pointer hits and
/// whether their controls are interactable.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    float alpha = 1f;
    bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    public float Alpha { get => alpha; set { float v = Mathf.Clamp01(value); if (alpha == v) return; alpha = v; Changed(); } }
    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; Changed(); } }
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts == value) return; blocksRaycasts = value; Changed(); } }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set { if (ignoreParentGroups == value) return; ignoreParentGroups = value; Changed(); } }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) => blocksRaycasts;

    public override void OnEnable() => Changed();
    public override void OnDisable() => Changed();

    void Changed()
    {
        Transform.HierarchyChanged(Transform);
        Notify(Transform);
    }

    static void Notify(Transform t)
    {
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIBehaviour b && b.Alive) { try { b.OnCanvasGroupChanged(); } catch (Exception ex) { Log.Exception(ex); } }
        for (int i = 0; i < t.ChildCount; i++) Notify(t.GetChild(i));
    }

    /// <summary>Whether controls under this object are interactable, through every group up to one that ignores its parents.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
