namespace TQ;

// Interval timers of one bullet: per timer id (in the order ids were first added) its intervals
// (in the order they were added) with the time left until each next fires. Intervals added while
// the timers are being stepped (from a timer callback) join after the step, so they start next tick.
internal sealed class BulletTimerSet
{
    sealed class Timer
    {
        public int timerId;
        public readonly List<int> intervals = new List<int>(2);
        public readonly List<int> remaining = new List<int>(2);
    }

    struct PendingInterval
    {
        public int timerId;
        public int interval;
    }

    readonly List<Timer> timers = new List<Timer>(2);
    readonly List<PendingInterval> pending = new List<PendingInterval>(2);
    bool stepping;

    public int TimerCount => timers.Count;

    // A new interval starts with its full time left; one already present keeps its state.
    public void Add(int time, int timerId)
    {
        if (stepping)
        {
            pending.Add(new PendingInterval { timerId = timerId, interval = time });
            return;
        }
        AddNow(time, timerId);
    }

    void AddNow(int time, int timerId)
    {
        Timer timer = null;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].timerId == timerId)
            {
                timer = timers[i];
                break;
            }
        }
        if (timer == null)
        {
            timer = new Timer { timerId = timerId };
            timers.Add(timer);
        }
        if (timer.intervals.Contains(time)) return;
        timer.intervals.Add(time);
        timer.remaining.Add(time);
    }

    // The ids stay (with their order), their intervals go.
    public void ClearIntervals()
    {
        for (int i = 0; i < timers.Count; i++)
        {
            timers[i].intervals.Clear();
            timers[i].remaining.Clear();
        }
        pending.Clear();
    }

    public int IntervalCount(int timerId)
    {
        for (int i = 0; i < timers.Count; i++)
            if (timers[i].timerId == timerId) return timers[i].intervals.Count;
        return 0;
    }

    public int Remaining(int timerId, int interval)
    {
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].timerId != timerId) continue;
            int at = timers[i].intervals.IndexOf(interval);
            return at < 0 ? 0 : timers[i].remaining[at];
        }
        return 0;
    }

    // A timer that fell behind (left <= 0) reloads one interval without firing; each interval fires
    // at most once per step.
    public void Step(int dt, BattleControlBullet bullet)
    {
        stepping = true;
        try
        {
            int timerCount = timers.Count;
            for (int t = 0; t < timerCount && t < timers.Count; t++)
            {
                Timer timer = timers[t];
                int count = timer.intervals.Count;
                for (int i = 0; i < count && i < timer.intervals.Count; i++)
                {
                    int interval = timer.intervals[i];
                    int left = timer.remaining[i];
                    if (left <= 0)
                    {
                        timer.remaining[i] = unchecked(left + interval);
                        continue;
                    }
                    left = unchecked(left - dt);
                    if (left > 0)
                    {
                        timer.remaining[i] = left;
                        continue;
                    }
                    timer.remaining[i] = unchecked(left + interval);
                    bullet.OnTimerTick(timer.timerId, interval);
                }
            }
        }
        finally
        {
            stepping = false;
            for (int i = 0; i < pending.Count; i++) AddNow(pending[i].interval, pending[i].timerId);
            pending.Clear();
        }
    }
}
