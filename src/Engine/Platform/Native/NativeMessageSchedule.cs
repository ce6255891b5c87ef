namespace Engine.Platform.Native;

/// <summary>
/// Sends native answers as engine messages a number of frames after the call, the way a native layer's
/// answers reach the engine: by object and method name, on the main thread, never inside the call.
/// </summary>
public static class NativeMessageSchedule
{
    sealed class Pending
    {
        public int Due;
        public NativeMessage Message;
    }

    static readonly List<Pending> pending = new();
    static readonly Action tick = Tick;

    internal static void Reset()
    {
        lock (pending) pending.Clear();
    }

    public static void Send(NativeMessage m)
    {
        if (m == null || string.IsNullOrEmpty(m.Object) || string.IsNullOrEmpty(m.Method)) return;
        // A message sent now is delivered when the next frame starts; later ones wait at the frame ends.
        if (m.Frames <= 1)
        {
            Messages.Send(m.Object, m.Method, m.Text ?? "");
            return;
        }
        lock (pending) pending.Add(new Pending { Due = Time.FrameCount + m.Frames - 1, Message = m });
        Runtime.AddTicker(FramePhase.EndOfFrame, tick);
    }

    public static void Send(string objectName, string method, string text, int frames = 1) =>
        Send(new NativeMessage { Object = objectName, Method = method, Text = text, Frames = frames });

    public static int PendingCount
    {
        get { lock (pending) return pending.Count; }
    }

    static void Tick()
    {
        List<Pending> due;
        lock (pending)
        {
            if (pending.Count == 0) return;
            due = pending.FindAll(p => p.Due <= Time.FrameCount);
            pending.RemoveAll(p => p.Due <= Time.FrameCount);
        }
        foreach (var p in due) Messages.Send(p.Message.Object, p.Message.Method, p.Message.Text ?? "");
    }
}
