using Engine;

namespace TQ;

/// <summary>
/// Swaps the sprite of the sprite renderer on its object through a range of an atlas's sprite list at a fixed
/// interval, once or in a loop. A long frame covers several intervals at once. The list is the atlas's own,
/// so a range is checked against it: one outside the list logs an error and does not play.
/// </summary>
public class MultipleSpriteAnimation : Behaviour
{
    public List<Sprite> spriteList;
    public int spriteCount;
    public bool IsPlayAnimation;
    public SpriteRenderer spriteRenderer;
    public int currIndex;
    public int startIndex;
    public int endIndex;
    public int animationCount;
    public float interval = 0.05f;
    public float time;
    public bool isLoop;
    public bool isEnd;
    public bool isInit;

    public override void OnCreate() => spriteRenderer = GetComponent<SpriteRenderer>();

    public void SetSpriteList(SimpleAtlas atlas)
    {
        if (!EngineObject.IsAlive(atlas)) return;
        // Built while a scene loads, the creation hook has not run yet.
        if (!EngineObject.IsAlive(spriteRenderer)) spriteRenderer = GetComponent<SpriteRenderer>();
        spriteList = atlas.GetSpriteList();
        spriteCount = spriteList.Count;
        isInit = EngineObject.IsAlive(spriteRenderer);
    }

    public void PlayAnimation(int startIndex, int endIndex, bool isLoop, float interval)
    {
        if (IsPlayAnimation && this.startIndex == startIndex && this.endIndex == endIndex && this.isLoop == isLoop) return;
        if (spriteList != null && !InList(startIndex, endIndex)) return;
        isEnd = false;
        this.isLoop = isLoop;
        time = 0;
        IsPlayAnimation = true;
        this.interval = interval;
        currIndex = startIndex;
        this.startIndex = startIndex;
        this.endIndex = endIndex;
        animationCount = endIndex - startIndex + 1;
    }

    public void PlayAnimation(bool isLoop, float interval) => PlayAnimation(0, spriteCount - 1, isLoop, interval);

    public void SetOder(int order)
    {
        if (EngineObject.IsAlive(spriteRenderer)) spriteRenderer.SortingOrder = order;
    }

    bool InList(int start, int end)
    {
        int count = spriteList?.Count ?? 0;
        if (start >= 0 && start <= end && end < count) return true;
        Log.Error($"MultipleSpriteAnimation: sprites {start} to {end} are outside the list of {count}.");
        return false;
    }

    public override void Update()
    {
        if (!isInit || !IsPlayAnimation) return;
        // No interval, no steps: a zero or negative one would make every frame an endless catch-up.
        if (!(interval > 0)) return;
        time += Time.DeltaTime;
        int n = Mathf.FloorToInt(time / interval);
        if (n <= 0) return;
        currIndex += n;
        if (currIndex > endIndex)
        {
            if (isLoop) currIndex = (currIndex - startIndex) % animationCount + startIndex;
            else
            {
                isEnd = true;
                currIndex = endIndex;
                IsPlayAnimation = false;
            }
        }
        time -= interval * n;
        // The list is the atlas's and may have changed since the range was checked.
        if (!InList(startIndex, endIndex)) { IsPlayAnimation = false; return; }
        spriteRenderer.Sprite = spriteList[currIndex];
    }
}
