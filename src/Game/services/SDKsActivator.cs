using System.Collections;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Loads the save file, then brings the listed manager objects to life one at a time, then removes itself.</summary>
public sealed class SDKsActivator : Behaviour
{
    public GameObject?[] Objects = Array.Empty<GameObject?>();
    readonly WaitForSeconds wait = new(0.005f);

    public override void Start() => StartCoroutine(ActivateSequence());

    IEnumerator ActivateSequence()
    {
        KVR_SaveLoad.LoadProgress();
        for (var index = 0; index < Objects.Length; index++)
        {
            var go = Objects[index];
            if (go.Exists())
            {
                go!.transform.SetParent(null);
                go.SetActive(true);
            }
            else Log.Warning($"SDKsActivator: entry {index} of its list is not set; skipped");
            yield return wait;
        }
        yield return wait;
        Destroy(gameObject);
    }
}
