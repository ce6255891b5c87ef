namespace TQ;

/// <summary>Puts overlay cameras on a main camera's stack and takes them off.</summary>
public class URPManager : ManagerBase
{
    public static URPManager instance;

    public static URPManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new URPManager();
        return instance;
    }

    /// <summary>Appends the camera to the end of the stack; a camera added twice is there twice.</summary>
    public void URPAddAdditionalCamera(Camera mainCamera, Camera additionalCamera)
    {
        if (mainCamera is null) throw new ArgumentNullException(nameof(mainCamera));
        if (additionalCamera is null) throw new ArgumentNullException(nameof(additionalCamera));
        mainCamera.Stack.Add(additionalCamera);
    }

    /// <summary>Removes the first occurrence of the camera; nothing happens when it is not there.</summary>
    public void URPRemoveAdditionalCamera(Camera mainCamera, Camera additionalCamera)
    {
        if (mainCamera is null) throw new ArgumentNullException(nameof(mainCamera));
        var stack = mainCamera.Stack;
        for (int i = 0; i < stack.Count; i++)
        {
            if (!ReferenceEquals(stack[i], additionalCamera)) continue;
            stack.RemoveAt(i);
            return;
        }
    }

    public void URPClearAdditionalCamera(Camera mainCamera)
    {
        if (mainCamera is null) throw new ArgumentNullException(nameof(mainCamera));
        mainCamera.Stack.Clear();
    }

    public override void Destroy()
    {
        base.Destroy();
        instance = null;
    }
}
