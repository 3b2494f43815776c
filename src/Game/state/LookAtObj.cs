using System.Collections;
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Turns a world sign towards the player every 5 s, about the vertical axis only.</summary>
public sealed class LookAtObj : Behaviour
{
    Transform? camTransform;
    readonly WaitForSeconds wait = new(5f);

    public override void OnEnable()
    {
        camTransform = null;
        StartCoroutine(TurnCorot());
    }

    IEnumerator TurnCorot()
    {
        while (true)
        {
            yield return wait;
            camTransform = HudMarkers.Current.playerTransform;
            if (camTransform is null) continue; // nobody to face yet
            var target = camTransform.position;
            transform.LookAt(new Vector3(target.X, transform.position.Y, target.Z));
        }
    }
}
