using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The dog: a stand-in carried beside the player, its spots and the ball.</summary>
public sealed class DogModule : GameplayModule
{
    public override void BuildWorld()
    {
        var start = map.playerStartPosition;
        var rot = map.playerStartRotation;
        var body = p.shootingPlayer_GO!;
        // The dog's object is there for the code that moves and hides it, but it draws nothing until the dog has a
        // model: a plain box trotting beside the player looked like a bug.
        var dog = new GameObject("Dog");
        dog.transform.position = start + Vector3.Transform(new Vector3(-1.2f, 0f, -0.5f), rot);
        p.dogModel = dog;
        p.dogParent = Child("DogParent", body.transform, new Vector3(-1.2f, 0f, -0.5f)).transform;
        p.dummyPosForDog = Child("DummyPosForDog", body.transform, new Vector3(-0.8f, 0f, 1f)).transform;
        p.ball = new GameObject("Ball", active: false);
    }
}
