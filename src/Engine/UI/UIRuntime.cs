namespace Engine.UI;

/// <summary>The UI's process-wide state, emptied when a fresh engine run starts.</summary>
internal static class UIRuntime
{
    internal static void Reset()
    {
        Canvas.Reset();
        CanvasUpdateRegistry.Reset();
        Layout.LayoutRebuilder.Reset();
        Events.BaseRaycaster.Reset();
        Events.EventSystem.Reset();
        SpriteAtlasManager.Reset();
        FontUpdateTracker.Reset();
        Text.SdfTextComponents.Reset();
    }
}
