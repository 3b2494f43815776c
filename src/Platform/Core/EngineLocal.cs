using System.Runtime.CompilerServices;

namespace RushCity.Platform;

/// <summary>
/// A static that holds one value per engine: engines side by side in one process (tests running in parallel)
/// each see their own. Read through the current engine, so it costs an array index once the engine is found.
/// Without an engine it reads as the default and a write is lost. A value made on first ask is a
/// <see cref="PerEngine{T}"/>.
/// </summary>
public sealed class EngineLocal<T>
{
    [ThreadStatic] static StrongBox<T>? t_none;

    readonly int _slot = GameEngine.NewLocalSlot();

    public T Value
    {
        get => Ref;
        set => Ref = value;
    }

    /// <summary>The current engine's value as a variable (for <c>ref</c> arguments and same-name statics).</summary>
    public ref T Ref
    {
        get
        {
            if (GameEngine.CurrentOrNull is { } engine) return ref engine.LocalBox<StrongBox<T>>(_slot).Value!;
            var none = t_none ??= new StrongBox<T>();
            none.Value = default!;
            return ref none.Value!;
        }
    }

    /// <summary>The value of one given engine as a variable, whichever is current.</summary>
    public ref T For(GameEngine engine) => ref engine.LocalBox<StrongBox<T>>(_slot).Value!;
}
