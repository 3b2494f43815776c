using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>
/// The car package's state in one engine: where a game extends it, its settings and the scene's player car and
/// camera. A new engine starts with all of them empty, so nothing carries over from an earlier run.
/// </summary>
public sealed class CarPackage
{
    static readonly PerEngine<CarPackage> Packages = new(static _ => new CarPackage());

    public static CarPackage For(GameEngine engine) => Packages.For(engine);
    public static CarPackage Current => For(GameEngine.Current);

    public CvkHooks Hooks { get; } = new();
    public CvkSettings Settings { get; } = new();
    public CvkSceneManager Scene { get; } = new();
}
