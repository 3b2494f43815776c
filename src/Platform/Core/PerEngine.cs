using System.Runtime.CompilerServices;

namespace RushCity.Platform;

/// <summary>One <typeparamref name="T"/> for each engine, made when first asked for and gone with its engine.</summary>
public sealed class PerEngine<T> where T : class, new()
{
    readonly ConditionalWeakTable<GameEngine, T> _values = new();

    public T For(GameEngine engine) => _values.GetValue(engine, static _ => new T());
}
