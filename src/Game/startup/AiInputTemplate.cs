using Engine.Core;
using Gameplay;
using Gameplay.Data;
using Zyq.Injection;

namespace Game.Startup;

/// <summary>
/// The template of the computer opponents' input controller: the profile list and the tuning it reads,
/// and its lane sensing, which looks for wall volumes with a sweep as wide as a large unit and for
/// pick-up volumes with a wider one, since a pick-up anywhere near the landing path is worth a decision.
/// </summary>
public static class AiInputTemplate
{
    public const string Name = "AiInput";

    /// <summary>Radius of the wall sweep along the throw lane.</summary>
    public const float WallSweepRadius = 0.6f;

    /// <summary>Radius of the pick-up sweep along the throw lane.</summary>
    public const float PickUpSweepRadius = 1.2f;

    public static Template<AiInputController> Create(SpawnConfigData spawns, AiProfileConfigData profiles, GameplayConfigData config) =>
        new(Name, () =>
        {
            var root = new SceneObject("AI Input");
            var input = root.AddComponent<AiInputController>();
            input.spawnConfigData = spawns;
            input.aiProfileConfigData = profiles;
            input.gameplayConfigData = config;
            input.wallLayerMask = PhysicsLayers.Mask(PhysicsLayers.Wall);
            input.pickUpLayerMask = PhysicsLayers.Mask(PhysicsLayers.PickUp);
            input.wallSphereCastRadius = WallSweepRadius;
            input.pickUpSphereCastRadius = PickUpSweepRadius;
            root.AddComponent<AutoInjector>().injectedBehaviors.Add(input);
            return input;
        });

    /// <summary>Refuses, naming file, profile and field, every profile kind the spawn configuration cannot launch.</summary>
    public static void CheckProfiles(ContentDatabase content, SpawnConfigData spawns) =>
        content.CheckAll<AiProfileData>((profile, validation) => profile.CheckSpawnEntries(spawns, validation));
}
