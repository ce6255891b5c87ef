namespace Engine.Text;

/// <summary>
/// A default asset that the host installs as a factory (the window's system font) or sets outright: made once
/// on first use, asked for again only after the factory is replaced or the asset destroyed; none headless.
/// </summary>
internal sealed class InstalledDefault<T> where T : EngineObject
{
    T value;
    Func<T> factory;
    bool made;

    public Func<T> Factory
    {
        get => factory;
        set { factory = value; made = false; }
    }

    public T Value
    {
        get
        {
            if (value is not null && !value.Alive) { value = null; made = false; }
            if (value is null && !made)
            {
                made = true;
                value = factory?.Invoke();
            }
            return value;
        }
        set { this.value = value; made = value is not null; }
    }
}
