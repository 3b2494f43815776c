using System.Numerics;
using System.Collections;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The gameplay scene playing the bike's stand-in clips on its own, to look at them: the player gets on the bike
/// behind the start from its left at 3 s, off at 7 s, on again from the right at 11 s and is thrown off at 14 s,
/// standing up at 17 s.
/// </summary>
public static class GalleryBikeMount
{
    public const string Name = "Gallery.BikeMount";
    public const float MountAt = 3f, ExitAt = 7f, RemountAt = 11f, CrashAt = 14f;

    public static void Build(Scene scene)
    {
        GameplaySceneBuilder.BuildA(scene);
        new GameObject("MountShow").AddComponent<MountShow>();
    }

    sealed class MountShow : Behaviour
    {
        public override void Start()
        {
            var bike = GameObject.Find("TVQ_Pro_Bike1")?.GetComponent<TorvikBikeControllerPro>();
            var player = PlayerController_JQ.Instance;
            if (bike?.bikeReferences.posRotPlayerGetInLeft is not { } spot || player?.shootingPlayer_GO is not { } body)
            {
                Log.Warning("Gallery.BikeMount: no bike or player to show");
                return;
            }
            body.transform.position = spot.position - bike.bikeReferences.Rotator!.right * 0.6f;
            // A fixed view from the front left, over the game's own cameras.
            var eye = new GameObject("Observer").AddComponent<Camera>();
            eye.depth = 100f;
            eye.drawSky = true;
            var r = bike.bikeReferences.Rotator!;
            Look(eye.transform, bike.transform.position - r.right * 3.6f + r.forward * 2.2f + new Vector3(0f, 1.2f, 0f), bike.transform.position + new Vector3(0f, 0.5f, 0f));
            StartCoroutine(Show(player, bike, eye.transform));
        }

        static void Look(Transform eye, Vector3 from, Vector3 at) =>
            eye.SetPositionAndRotation(from, Quat.LookRotation(at - from, Vector3.UnitY));

        static IEnumerator Show(PlayerController_JQ player, TorvikBikeControllerPro bike, Transform eye)
        {
            yield return new WaitForSeconds(MountAt);
            player.GetInBike();
            yield return new WaitForSeconds(ExitAt - MountAt);
            player.ExitBike();
            // Round to the other side for the second mount: up and over, not through the bike and both its triggers.
            yield return new WaitForSeconds(RemountAt - ExitAt - 1f);
            var body = player.shootingPlayer_GO;
            if (body is not null) body.transform.position += new Vector3(0f, 20f, 0f);
            yield return new WaitForSeconds(0.1f);
            if (body is not null && bike.bikeReferences.posRotPlayerGetInRight is { } right)
                body.transform.position = right.position + bike.bikeReferences.Rotator!.right * 0.6f;
            yield return new WaitForSeconds(0.9f);
            player.GetInBike();
            yield return new WaitForSeconds(CrashAt - RemountAt);
            (bike.bikeReferences.ragdollActivator as RagdollActivator)?.ForceActivateRagdoll();
            yield return new WaitForSeconds(3.05f);
            if (player.newGangsterModelStandUp is { } up)
                Look(eye, up.transform.position + new Vector3(-1.5f, 1.3f, 3.2f), up.transform.position + new Vector3(0f, 0.5f, 0f));
        }
    }
}
