namespace Engine.Input;

/// <summary>
/// Fingers an input source reports, turned into a frame's touches with their phases: began in the first frame
/// a finger is reported, moved or stationary while it stays, ended (or cancelled) once in the frame after it
/// lifts, at its last position. A finger that goes down and up between two frames is still seen to begin.
/// Positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class TouchTracker
{
    sealed class Finger
    {
        public int Id;
        public Vector2 Position, Reported;
        public float Pressure = 1f;
        public bool Announced, Released, Cancelled;
    }

    readonly List<Finger> fingers = new();
    readonly Stack<Finger> spare = new();

    Finger Find(int id)
    {
        foreach (var f in fingers) if (f.Id == id && !f.Released) return f;
        return null;
    }

    /// <summary>Puts a finger down (ids are 0 or more); a finger already down just moves.</summary>
    public void Down(int id, Vector2 position, float pressure = 1f)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Finger ids are 0 or more.");
        var f = Find(id);
        if (f != null)
        {
            Move(id, position, pressure);
            return;
        }
        f = spare.Count > 0 ? spare.Pop() : new Finger();
        f.Id = id;
        f.Position = f.Reported = position;
        f.Pressure = pressure;
        f.Announced = f.Released = f.Cancelled = false;
        fingers.Add(f);
    }

    public void Move(int id, Vector2 position, float pressure = 1f)
    {
        var f = Find(id);
        if (f == null) return;
        f.Position = position;
        f.Pressure = pressure;
    }

    public void Up(int id) => Lift(id, false);

    /// <summary>Lifts a finger as the system does when it takes a touch away.</summary>
    public void Cancel(int id) => Lift(id, true);

    void Lift(int id, bool cancelled)
    {
        var f = Find(id);
        if (f == null) return;
        f.Released = true;
        f.Cancelled = cancelled;
    }

    public void UpAll()
    {
        foreach (var f in fingers) f.Released = true;
    }

    public bool IsDown(int id) => Find(id) != null;

    public int Count => fingers.Count;

    /// <summary>Appends this frame's touches and forgets the fingers whose end was reported.</summary>
    public void Emit(List<Touch> into)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            TouchPhase phase;
            if (!f.Announced) phase = TouchPhase.Began;
            else if (f.Released) phase = f.Cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = f.Position.Equals(f.Reported) ? TouchPhase.Stationary : TouchPhase.Moved;
            var delta = f.Announced ? f.Position - f.Reported : Vector2.Zero;
            into.Add(new Touch { FingerId = f.Id, Position = f.Position, DeltaPosition = delta, Pressure = f.Pressure, Phase = phase });
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.RemoveAt(i--);
                spare.Push(f);
                continue;
            }
            // A finger lifted before it was ever reported ends in the next frame.
            f.Announced = true;
            f.Reported = f.Position;
        }
    }

    public void Clear()
    {
        foreach (var f in fingers) spare.Push(f);
        fingers.Clear();
    }
}
