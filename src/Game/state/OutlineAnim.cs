/*
 * Runs one endless coroutine from Start that switches the outline's scale between normal and
 * mirrored in X, holding each state for speed seconds.
 */
using System.Collections;
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Makes an outline flicker by mirroring it horizontally every <see cref="speed"/> seconds.</summary>
public sealed class OutlineAnim : Behaviour
{
    public Transform? Outline;
    public float speed = 0.2f;

    public override void Start() => StartCoroutine(FlipCorot());

    IEnumerator FlipCorot()
    {
        // Built once, so a speed changed later does not alter the running flicker.
        var wait = new WaitForSeconds(speed);
        while (true)
        {
            if (Outline.Exists()) Outline!.localScale = Vector3.One;
            yield return wait;
            if (Outline.Exists()) Outline!.localScale = new Vector3(-1, 1, 1);
            yield return wait;
        }
    }
}
