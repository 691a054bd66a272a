using Engine.Physics;

namespace Gameplay;

/// <summary>
/// The project's physics layers and which of them meet (the layer collision matrix, also used for trigger
/// reports). Every pair not listed in <see cref="Apply"/> passes through each other.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>Scenery without a gameplay role (decoration, the default for new objects).</summary>
    public const int Default = 0;

    /// <summary>The arena floor. Queried by the units' ground check; nothing rests on it by contact, since
    /// active units move in the floor plane without gravity and fallen or blown units drop through.</summary>
    public const int Floor = 8;

    /// <summary>Units in their kinematic throw from the spawner. Meet walls (which cancel them), gates
    /// (which clone them) and a rolling log, nothing else, so a throw passes over the fight and the pick-ups.</summary>
    public const int ThrownUnit = 9;

    /// <summary>Landed units fighting. Push each other (melee retargets on these contacts), touch pick-ups;
    /// searched by the damage pass for victims.</summary>
    public const int ActiveUnit = 10;

    /// <summary>Copies made by a multiplier gate while they are thrown: meet walls but not gates, so a copy
    /// never re-triggers the gate that made it.</summary>
    public const int ClonedUnit = 11;

    /// <summary>Units hit by an explosion: fly free of everything until they drop below the death height.</summary>
    public const int BlownUnit = 12;

    /// <summary>Projectiles and damage spheres. Meet nothing: their hits come from the damage pass's queries.</summary>
    public const int Projectile = 13;

    /// <summary>Wall trigger volumes that cancel units still in flight.</summary>
    public const int Wall = 14;

    /// <summary>Multiplier gate trigger volumes that clone thrown units.</summary>
    public const int Gate = 15;

    /// <summary>Pick-up trigger volumes, acquired by the first landed unit that touches them.</summary>
    public const int PickUp = 16;

    /// <summary>The rolling log's trigger volume, which hits units in every state (thrown, copies in flight,
    /// landed, fallen, blown).</summary>
    public const int PowerUp = 17;

    /// <summary>The layers the damage pass searches for victims.</summary>
    public const int DamageVictims = 1 << ActiveUnit;

    /// <summary>The layers the ground check accepts as floor.</summary>
    public const int Ground = 1 << Floor;

    private static readonly int[] GameLayers = [Floor, ThrownUnit, ActiveUnit, ClonedUnit, BlownUnit, Projectile, Wall, Gate, PickUp, PowerUp];

    /// <summary>Mask of one layer.</summary>
    public static int Mask(int layer) => 1 << layer;

    /// <summary>Writes the matrix into the running physics world (once per engine start, before the first scene).</summary>
    public static void Apply()
    {
        foreach (var a in GameLayers)
        {
            for (var b = 0; b < 32; b++)
            {
                Physics.IgnoreLayerCollision(a, b, true);
            }
        }

        Meet(Floor, Default);
        Meet(ThrownUnit, Wall);
        Meet(ThrownUnit, Gate);
        Meet(ClonedUnit, Wall);
        Meet(ActiveUnit, ActiveUnit);
        // Only landed units (fallen ones keep their layer) can take a pick-up: a unit in its throw flies over
        // the spots, and a blown-away unit is out of the game, so neither steals a power-up on its way.
        Meet(ActiveUnit, PickUp);
        Meet(PowerUp, ThrownUnit);
        Meet(PowerUp, ClonedUnit);
        Meet(PowerUp, ActiveUnit);
        Meet(PowerUp, BlownUnit);
    }

    private static void Meet(int a, int b) => Physics.IgnoreLayerCollision(a, b, false);
}
