namespace TQ;

/// <summary>Remembers the field of view its camera had when the component was created.</summary>
public class CameraHelper : Behaviour
{
    public float OriginFieldOfView { get; set; }

    public override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) { Log.Warning($"CameraHelper on '{SceneObject.Name}' finds no camera."); return; }
        OriginFieldOfView = camera.FieldOfView;
    }
}
