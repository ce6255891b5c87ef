namespace TQ;

/// <summary>A UI object that scripts adjust on screens with a notch, and the height adjustment they read for it.</summary>
public struct NotchScreenNode
{
    public SceneObject gameObject;
    public float adjustHeight;
}
