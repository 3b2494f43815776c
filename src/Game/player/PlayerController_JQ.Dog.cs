using System.Collections;
using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    /// <summary>How long a target change leaves the arrival checks off.</summary>
    public const float DogArrivalArmDelay = 2f;
    public const float DogSettleSeconds = 0.5f;
    public const string DogSpeedParam = "Speed";

    /// <summary>The dog's walk animation: full run while it fetches, else in step with the player.</summary>
    public void DogWalk(float animSpeed)
    {
        if (!dogAnimator.Exists()) return;
        var fetching = dogModel.Exists() && dogModel!.GetComponent<DogCompanion>() is { enabled: true };
        dogAnimator!.SetFloat(DogSpeedParam, fetching ? 1f : animSpeed);
    }

    /// <summary>The throw button: nothing while the dog is out; a video first when one is ready.</summary>
    public void OnThrowButton(ThirdPersonController character)
    {
        if (!isDogIdle) return;
        if (KVR_AdsManager.IsInternetAvailable() && KVR_AdsManager.IsRewardedVideoAvailable())
            UIManager.Instance?.ShowRewardedVideoAdGameplay(character.ThrowFunctionality);
        else character.ThrowFunctionality();
    }

    /// <summary>The throw animation's first step: the dog is out from now on.</summary>
    public void BeforeThrow() => isDogIdle = false;

    public void AfterThrow() => FirebaseAnalytics.Event("rewardedvideo_throwball", "rewardedvideo_throwball", "throw");

    /// <summary>The ball leaves the hand and the dog runs after it.</summary>
    public void ThrowBall()
    {
        if (!ball.Exists() || !handTransform.Exists() || !shootingPlayer_GO.Exists())
        {
            Log.Warning("Throw without a ball, a hand or the player ignored");
            isDogIdle = true;
            return;
        }
        ball!.transform.SetPositionAndRotation(handTransform!.position, handTransform.rotation);
        ball.SetActive(true);
        if (ball.GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = false;
            rb.velocity = shootingPlayer_GO!.transform.forward * throwForce;
            rb.angularVelocity = System.Numerics.Vector3.Zero;
        }
        DogRunAfterBall();
    }

    public void DogRunAfterBall()
    {
        SoundManager.instance?.PlaySFX("DogBark");
        if (!dogModel.Exists() || dogModel!.GetComponent<DogCompanion>() is not { } dog)
        {
            Log.Warning("The dog has no companion; the throw goes unfetched");
            isDogIdle = true;
            return;
        }
        dogModel.transform.DoKill();
        dogModel.transform.SetParent(null, true);
        dogNavMeshAgent?.enabled = true;
        dogNavMeshAgent?.SetDestination(ball!.transform.position);
        dog.Fetch(ball!.transform);
        StartCoroutine(CheckDistance());
    }

    /// <summary>Arms the dog's arrival checks after <see cref="DogArrivalArmDelay"/> seconds of game time.</summary>
    public IEnumerator CheckDistance()
    {
        yield return new WaitForSeconds(DogArrivalArmDelay);
        if (dogModel.Exists() && dogModel!.GetComponent<DogCompanion>() is { enabled: true } dog) dog.checkDistance = true;
    }

    /// <summary>Back at the player's side and ready for the next throw.</summary>
    public void ResetDog()
    {
        if (!dogModel.Exists()) return;
        var dog = dogModel!.GetComponent<DogCompanion>();
        dog?.dummyBallInMouth?.SetActive(false);
        if (dog is not null) dog.enabled = false;
        dogNavMeshAgent?.enabled = false;
        if (dogParent.Exists()) dogModel.transform.SetParent(dogParent, true);
        if (dummyPosForDog.Exists())
        {
            dogModel.transform.DoMove(dummyPosForDog!.position, DogSettleSeconds);
            dogModel.transform.DoRotate(Quat.ToEuler(dummyPosForDog.rotation), DogSettleSeconds);
        }
        isDogIdle = true;
    }
}
