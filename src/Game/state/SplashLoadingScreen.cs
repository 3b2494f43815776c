/*
 * Runs two independent coroutines from Start, one for pictures and one for captions, each with its
 * own counter that only grows and is wrapped by a modulo when used. Pictures still being painted
 * as tasks are awaited first by polling once per frame, so the caption keeps typing meanwhile.
 * Destroying the component stops both.
 */
using System.Collections;
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Cycles the loading pictures with a fade and a zoom, and types a rotating caption.</summary>
public sealed class SplashLoadingScreen : Behaviour
{
    public Image? LoadingImage;
    public Text? LoadingText;
    public Sprite[] LoadingSprites = Array.Empty<Sprite>();
    /// <summary>Pictures still being painted; the cycle starts once they are done, the picture staying dark till then.</summary>
    public IReadOnlyList<Task<Sprite>>? PendingSprites;

    readonly Color normalColor = new(1f, 1f, 1f, 1f);
    readonly Color FadeColor = new(0f, 0f, 0f, 1f);
    readonly string[] texts = { "Loading Assets...", "Loading Textures...", "Loading Sounds...", "Loading Models..." };
    int currentImage;
    int currentText;

    public int CurrentImage => currentImage;
    public int CurrentText => currentText;

    public override void Start()
    {
        if (LoadingImage is not null && (LoadingSprites.Length > 0 || PendingSprites is { Count: > 0 })) StartCoroutine(PictureCycle());
        else Log.Warning("SplashLoadingScreen: no loading picture to show");
        if (LoadingText is not null) StartCoroutine(CaptionCycle());
    }

    IEnumerator PictureCycle()
    {
        var image = LoadingImage!;
        if (PendingSprites is { } pending)
        {
            image.color = FadeColor;
            var ready = new List<Sprite>();
            // Waits in list order, which keeps the pictures' order; a task that faults or is
            // cancelled is only left out.
            foreach (var task in pending)
            {
                while (!task.IsCompleted) yield return null;
                if (task.IsCompletedSuccessfully) ready.Add(task.Result);
                else Log.Warning($"SplashLoadingScreen: a loading picture could not be painted ({task.Exception?.GetBaseException().Message})");
            }
            PendingSprites = null;
            LoadingSprites = ready.ToArray();
            // With no picture left the cycle ends here, because the modulo below would divide by
            // zero.
            if (LoadingSprites.Length == 0) yield break;
        }
        while (true)
        {
            image.sprite = LoadingSprites[currentImage % LoadingSprites.Length];
            image.color = FadeColor;
            image.transform.localScale = new Vector3(1.2f);
            image.transform.DoScale(1f, 2f);
            image.DoColor(normalColor, 2f);
            // Fade-in and zoom take 2 s, so the picture stands still for 1 s before the 1 s
            // fade-out; a full turn is 4 s.
            yield return new WaitForSeconds(3f);
            image.DoColor(FadeColor, 1f);
            yield return new WaitForSeconds(1f);
            currentImage++;
        }
    }

    IEnumerator CaptionCycle()
    {
        var caption = LoadingText!;
        while (true)
        {
            caption.text = "";
            caption.DoText(texts[currentText % texts.Length], 1.5f);
            // Typing takes 1.5 s, leaving the full caption up for another 1.5 s.
            yield return new WaitForSeconds(3f);
            currentText++;
        }
    }

    public override void OnDestroy() => StopAllCoroutines();
}
