using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The loading pictures and the sound clips, made on worker threads from the moment the program starts, each one
/// on its own, so the splash can show its first frame at once instead of after all of them one by one.
/// </summary>
public static class StartupAssets
{
    static readonly object Gate = new();
    static Task<Sprite>[]? s_pictures;
    static Task<AudioClip>[]? s_music, s_effects;

    /// <summary>Starts the work if it has not started yet; cheap to call again.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (s_pictures is not null) return;
            // Music first: the splash plays it as soon as the sound manager is up.
            s_music = Start<AudioClip>([SoundLibrary.Background, SoundLibrary.MainMenu, SoundLibrary.Gameplay]);
            s_pictures = Start<Sprite>([() => LoadingPictures.Skyline(), () => LoadingPictures.Street(), () => LoadingPictures.Motorbike(), () => LoadingPictures.Car()]);
            s_effects = Start<AudioClip>(SoundLibrary.EffectMakers);
        }
    }

    static Task<T>[] Start<T>(IReadOnlyList<Func<T>> makers)
    {
        var tasks = new Task<T>[makers.Count];
        // Shared by every engine in the process: the workers carry none of the engine that happened to ask first.
        using (ExecutionContext.SuppressFlow())
            for (var i = 0; i < tasks.Length; i++) tasks[i] = Task.Run(makers[i]);
        return tasks;
    }

    /// <summary>The four loading pictures, each done when painted.</summary>
    public static IReadOnlyList<Task<Sprite>> Pictures
    {
        get { Begin(); return s_pictures!; }
    }

    /// <summary>The music clips, waiting for any still being made.</summary>
    public static IReadOnlyList<AudioClip> Music()
    {
        Begin();
        return All(s_music!);
    }

    /// <summary>The effect clips, waiting for any still being made.</summary>
    public static IReadOnlyList<AudioClip> Effects()
    {
        Begin();
        return All(s_effects!);
    }

    static AudioClip[] All(Task<AudioClip>[] tasks)
    {
        var clips = new AudioClip[tasks.Length];
        for (var i = 0; i < clips.Length; i++) clips[i] = tasks[i].GetAwaiter().GetResult();
        return clips;
    }
}
