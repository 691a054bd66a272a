/*
 * Checks what players see and hear of units and projectiles: team colours, hit flashes, cancel
 * effects and sounds. Tests that expect visuals start from DrawnArena, while the headless one
 * builds a plain ArenaFixture and expects silence. Colours are read back from the renderers, and
 * effects are replaced by counting doubles set on the views before the event under test. Several
 * tests change hit points directly instead of applying damage, because a unit's damage cooldown
 * would otherwise swallow a hit that follows closely on another.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Zyq.Audio;
using Zyq.Plimwork;
using Zyq.Toolbox;

namespace Gameplay.Tests;

/// <summary>The unit, camp and projectile views in the test arena (Blue is the player's team), drawn as under a window.</summary>
[Collection("Engine")]
public sealed class PresentationScenarioTests
{
    /// <summary>
    /// An empty Render delegate is enough to make the presentation code behave as if a window were
    /// drawing, without opening one. It is set on the current runtime, so the fixture has to exist
    /// first.
    /// </summary>
    private static ArenaFixture DrawnArena()
    {
        var arena = new ArenaFixture();
        Runtime.Current.Render = static () => { };
        return arena;
    }

    /// <summary>
    /// Reads the colour in effect on the first material slot, so a check covers what reaches the
    /// renderer and not merely what the setting holds. The part must have a renderer.
    /// </summary>
    private static Color Drawn(MaterialPropertyBlockSetting part, int propertyId) =>
        part.RendererComponent!.GetEffectiveColor(0, propertyId);

    [Fact]
    public void Accessories_PlayerOrEnemyUnitThenNextLife_KeepOrTakeTheTeamColourAndAreReset()
    {
        using var arena = DrawnArena();
        var blue = arena.Land("Warrior", arena.Blue, new Vector3(-4, 0, 0));
        var red = arena.Land("Warrior", arena.Red, new Vector3(4, 0, 6));
        var blueView = blue.GetComponent<UnitViewController>()!;
        var redView = red.GetComponent<UnitViewController>()!;
        // Assert.All passes on an empty list, so without this the accessory checks below could
        // succeed while testing nothing.
        Assert.NotEmpty(blueView.accessoriesMaterialProperties);

        Assert.All(blueView.bodyMaterialProperties, p => Assert.Equal(arena.Blue.Color, Drawn(p, Material.ColorId)));
        Assert.All(redView.bodyMaterialProperties, p => Assert.Equal(arena.Red.Color, Drawn(p, Material.ColorId)));
        Assert.All(blueView.accessoriesMaterialProperties, p => Assert.Equal(p.RendererComponent!.SharedMaterial.Color, Drawn(p, Material.ColorId)));
        Assert.All(redView.accessoriesMaterialProperties, p => Assert.Equal(arena.Red.Color, Drawn(p, Material.ColorId)));

        // The red warrior dies; the pool hands the same object to the next warrior, thrown for Blue.
        red.ApplyDamage(new DamageInfo(null, 1_000_000f));
        Assert.True(arena.Host.RunUntil(() => !red.SceneObject.ActiveSelf, 300), "the dead warrior was not pooled");
        var next = arena.Land("Warrior", arena.Blue, new Vector3(-6, 0, 0));
        // Proves the pool really reused the object. With a fresh one, redView would belong to the
        // dead warrior and the checks below would say nothing about resetting.
        Assert.Same(red, next);
        Assert.All(redView.accessoriesMaterialProperties, p => Assert.Equal(p.RendererComponent!.SharedMaterial.Color, Drawn(p, Material.ColorId)));
        Assert.All(redView.bodyMaterialProperties, p => Assert.Equal(arena.Blue.Color, Drawn(p, Material.ColorId)));
    }

    [Fact]
    public void SecondHit_ATenthOfASecondLater_RestartsTheFlashWhileFeedbackWaitsOutItsCooldown()
    {
        using var arena = DrawnArena();
        var unit = arena.Land("Brute", arena.Red, new Vector3(0, 0, 8));
        var view = unit.GetComponent<UnitViewController>()!;
        var feedback = unit.GetComponent<DamageFeedbackController>()!;
        var hits = new CountingVfx();
        feedback.hitVfx = hits;
        // The second hit follows 6 frames (0.1 s) after the first, inside this 0.2 s wait, while
        // the last one comes 43 frames (about 0.72 s) after it, well outside.
        feedback.cooldownBeforeFeedback = 0.2f;
        var body = view.bodyMaterialProperties[0];

        // Hits straight on the hit points: the unit's own damage cooldown would swallow the second one.

        unit.ChangeHp(-1f);
        arena.Host.RunFrames(6); // 0.1 s
        unit.ChangeHp(-1f);
        Assert.Equal(1, hits.Plays); // the second hit came within the cooldown

        // 0.21 s after the first hit its flash would be over; the restarted one still glows near the hit colour.
        arena.Host.RunFrames(7);
        var glow = Drawn(body, Material.EmissionColorId);
        // By now 13 frames (0.217 s) have passed since the first hit but only 7 (0.117 s) since
        // the second, so a strong glow can only come from a restarted flash.
        Assert.True(glow.R > view.hitColor.R * 0.8f, "the flash was not restarted by the second hit (red " + glow.R + ")");

        arena.Host.RunFrames(30);
        // After 37 frames without a hit the emission must be back to plain black, with no remnant
        // of the flash left on the body.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Drawn(body, Material.EmissionColorId));
        unit.ChangeHp(-1f);
        Assert.Equal(2, hits.Plays); // past the cooldown, feedback again
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CancelledThrow_OfPlayerOrComputer_PlaysTheCancelEffectButOnlyThePlayersShakesAndSounds(bool player)
    {
        using var arena = DrawnArena();
        var camera = new SceneObject("Shake Camera");
        var virtualCamera = camera.AddComponent<VirtualCamera>();
        camera.AddComponent<CameraNoise>();
        arena.Host.Step();
        CameraShakeManager.Instance.SetDefaultCamera(virtualCamera);

        var unit = arena.Throw("Archer", player ? arena.Blue : arena.Red, new Vector3(0, 0, 0));
        var view = unit.GetComponent<UnitViewController>()!;
        var poof = new CountingVfx();
        var fizzle = new CountingSound();
        // The doubles go in before the cancel so that they catch its effects. Only one frame is
        // stepped in between, which leaves the unit still in its throw.
        view.cancelledVfx = poof;
        view.cancelledSfx = fizzle;
        arena.Host.Step();

        unit.Cancel();
        Assert.Equal(1, poof.Plays);
        Assert.Equal(player ? 1 : 0, fizzle.Plays);
        // A shaker must be running for the player's unit and must be absent for the computer's, so
        // the one comparison covers both cases.
        Assert.Equal(player, CameraShakeManager.Instance.CurrentShaker != null);
    }

    [Fact]
    public void Arrows_OfEnemyOrPlayer_TakeTheEnemyColourOrKeepTheirOwn()
    {
        using var arena = DrawnArena();
        arena.Land("Archer", arena.Blue, new Vector3(-2, 0, -4));
        arena.Land("Archer", arena.Red, new Vector3(2, 0, 4));
        var seen = new Dictionary<bool, Color>();
        var projectiles = arena.Arena.ProjectileManager.ActiveProjectiles;
        // Arrows are short-lived, so the list is searched after each frame for up to 600 frames.
        // The key is true for Blue's arrows and false for Red's, and two entries mean both sides
        // have been sampled.
        Assert.True(arena.Host.RunUntil(() =>
        {
            foreach (var projectile in projectiles)
            {
                var renderer = projectile.SceneObject.GetComponentInChildren<MeshRenderer>();
                if (renderer != null && projectile.TeamData != null)
                {
                    seen[projectile.TeamData == arena.Blue] = renderer.GetEffectiveColor(0, Material.ColorId);
                }
            }

            return seen.Count == 2;
        }, 600), "both archers did not shoot");
        Assert.Equal(arena.Red.Color, seen[false]);
        Assert.Equal(Color.White, seen[true]);
    }

    [Fact]
    public void Presentation_HeadlessHitsAndDeaths_PlaysNothing()
    {
        // No Render delegate is set here, unlike in DrawnArena, and that alone makes the run
        // headless.
        using var arena = new ArenaFixture();
        var unit = arena.Land("Mortar", arena.Red, new Vector3(0, 0, 6));
        var view = unit.GetComponent<UnitViewController>()!;
        var feedback = unit.GetComponent<DamageFeedbackController>()!;
        var hits = new CountingVfx();
        feedback.hitVfx = hits;
        unit.ApplyDamage(new DamageInfo(null, 1f));
        Assert.False(view.HitTween.IsActive);
        Assert.Equal(0, hits.Plays);
        var before = VfxManager.Instance.ActiveVfx.Count;
        unit.ApplyDamage(new DamageInfo(null, 1_000_000f));
        Assert.Equal(before, VfxManager.Instance.ActiveVfx.Count);
    }

    /// <summary>
    /// What only shows (the flash, the wobble, hit sparks, the death burst) is left out for a unit the camera cannot
    /// see; its hit sound still plays and its hit points go the same way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HitAndDeath_InOrOutOfTheCameraView_ShowOnlyWhenSeen(bool seen)
    {
        using var arena = DrawnArena();
        var unit = arena.Land("Brute", arena.Red, new Vector3(0, 0, 8));
        var view = unit.GetComponent<UnitViewController>()!;
        var feedback = unit.GetComponent<DamageFeedbackController>()!;
        var sparks = new CountingVfx();
        var sound = new CountingSound();
        feedback.hitVfx = sparks;
        feedback.hitAudioData = sound;
        if (!seen)
        {
            // Behind the camera, for the rest of this frame.
            unit.Transform.Position = Camera.Main!.Transform.Position - (Camera.Main.Transform.Forward * 30f);
        }

        // Confirms the premise before any hit: the unit's view radius counts, not just its centre,
        // so it has to be moved well behind the camera to be out of sight.
        Assert.Equal(seen, Camera.Main!.MaySee(unit.Transform.Position, UnitViewController.ViewRadius));
        var hp = unit.Hp;
        // Other tweens may already be running, so only the increase caused by the hit is compared.
        var tweens = Engine.Tweening.Tweens.ActiveCount;
        unit.ApplyDamage(new DamageInfo(null, 5f));
        Assert.Equal(hp - 5f, unit.Hp);
        Assert.Equal(seen, view.HitTween.IsActive);
        Assert.Equal(seen ? 1 : 0, sparks.Plays);
        Assert.Equal(1, sound.Plays);
        Assert.Equal(seen ? 2 : 0, Engine.Tweening.Tweens.ActiveCount - tweens); // the flash and the wobble

        // Bursts are counted by name and against an earlier total, so unrelated effects or older
        // bursts cannot distort the result.
        var bursts = VfxManager.Instance.ActiveVfx.Count(v => v.SceneObject.Name == "Brute death");
        unit.ChangeHp(-unit.Hp); // past the damage cooldown
        Assert.Equal(bursts + (seen ? 1 : 0), VfxManager.Instance.ActiveVfx.Count(v => v.SceneObject.Name == "Brute death"));
    }

    /// <summary>
    /// Counts requests to play and ignores the position, so it shows whether an effect was
    /// triggered but not where.
    /// </summary>
    private sealed class CountingVfx : IVfxPlayer
    {
        public int Plays { get; private set; }

        public void Play(Vector3 position) => Plays++;
    }

    /// <summary>
    /// Counts in OnPlay, the hook AudioData offers for a sound being played, so no audio output has
    /// to be examined.
    /// </summary>
    private sealed class CountingSound : AudioData
    {
        public CountingSound()
        {
            Clips = GameSounds.Fizzle.Clips;
        }

        public int Plays { get; private set; }

        public override void OnPlay() => Plays++;
    }
}
