/*
 * Sets up what the UI tests share: a headless engine, a canvas and short helpers that place boxes,
 * panels, buttons and labels on it. The helpers build on one another, from Box to Panel to
 * ButtonAt, and fall back to the canvas when no parent is given. Disposing it shuts the engine
 * down and removes its data folder.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests;

/// <summary>A headless engine with one canvas over a window of a chosen size.</summary>
sealed class UiFixture : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each fixture its own folder, so tests running side by side don't share
    /// data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rushcity-ui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// At the default size the canvas scale is 1, so canvas units equal window pixels.
    /// </summary>
    public UiFixture(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = _dir, LogToConsole = false, ScreenWidth = width, ScreenHeight = height });
        Canvas = Canvas.Create("Canvas");
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => UiSystem.For(Host.Engine);

    /// <summary>
    /// Changes just the device size; layout follows when a rectangle is next read, without stepping
    /// a frame.
    /// </summary>
    public void Resize(int width, int height)
    {
        Host.Engine.Services.Device.ScreenWidth = width;
        Host.Engine.Services.Device.ScreenHeight = height;
    }

    /// <summary>A box of a fixed size with anchors and pivot at one point.</summary>
    public RectTransform Box(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
        => RectTransform.Create(name, parent ?? Canvas.transform).Place(anchor, position, size);

    public Image Panel(string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Transform? parent = null)
    {
        var img = Box(name, anchor, position, size, parent).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public Button ButtonAt(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var img = Panel(name, new Vector2(0.5f, 0.5f), position, size, Color.white, parent);
        return img.gameObject.AddComponent<Button>();
    }

    public Text Label(string name, string text, Vector2 size, int fontSize, Transform? parent = null)
    {
        var t = Box(name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        return t;
    }

    public void Dispose()
    {
        // A missing folder also raises an IOException, so it is ignored too.
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
