namespace RushCity.Platform;

/// <summary>
/// One <typeparamref name="T"/> for each engine, made when first asked for and gone with its engine: an
/// <see cref="EngineLocal{T}"/> that fills itself. Any thread may ask; an engine's value is made once.
/// </summary>
public sealed class PerEngine<T> where T : class
{
    readonly EngineLocal<T?> _values = new();
    readonly Func<GameEngine, T> _make;
    readonly object _making = new();

    public PerEngine(Func<GameEngine, T> make) => _make = make;

    public T For(GameEngine engine)
    {
        ref var value = ref _values.For(engine);
        if (Volatile.Read(ref value) is { } made) return made;
        lock (_making)
        {
            if (value is null) Volatile.Write(ref value, _make(engine));
            return value!;
        }
    }

    public T Current => For(GameEngine.Current);

    /// <summary>The value of <paramref name="engine"/> if one was made, without making one.</summary>
    public T? Existing(GameEngine engine) => Volatile.Read(ref _values.For(engine));
}
