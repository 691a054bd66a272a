/*
 * Checks how effects are played from templates, tracked as active by VfxManager and returned to a
 * pool for reuse. Burst builds the usual test effect: root sparks plus a longer-lived smoke child.
 * Playing a template takes a clone and lists it as active; the clone leaves the list when its
 * particles have died or when Remove is called. Frames last 0.05 s, so the tests pick frame counts
 * that fall before or after the particle lifetimes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Zyq.Plimwork.Tests;

[Collection("Engine")]
public sealed class VfxManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = 0.05f });

    /// <summary>
    /// Runtime.Current is used here, after the field initialiser has already created the host.
    /// </summary>
    public VfxManagerTests()
    {
        // As under a window: frames are drawn, so the effects hold particles until they die.
        Engine.Core.Runtime.Current.Render = static () => { };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An effect of a burst system with a child system; particles live 0.2..0.3 s.</summary>
    private static Template<VfxController> Burst(string name, bool manual = false) => new(name, () =>
    {
        var root = new SceneObject(name);
        var vfx = root.AddComponent<VfxController>();
        // With this set, the clone stays active after its particles die, until Remove is called.
        vfx.ManualDestroy = manual;
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Main.Duration = 0.1f;
        sparks.Main.StartLifetime = new FloatRange(0.2f, 0.3f);
        sparks.Emission.AddBurst(0f, 12);
        var childObject = new SceneObject(name + " smoke");
        childObject.Transform.SetParent(root.Transform);
        var smoke = childObject.AddComponent<ParticleSystem>();
        smoke.Main.Duration = 0.1f;
        // The smoke is emitted at 0.05 s and lives 0.6 s, so it ends near 0.65 s, while the sparks
        // are gone by about 0.3 s. That gap lets a test catch the effect with only its child
        // alive.
        smoke.Main.StartLifetime = 0.6f;
        smoke.Emission.AddBurst(0.05f, 3);
        // Only the root system is handed over. The smoke hangs below it as a child, so the effect
        // must look at children to know when it has finished.
        vfx.SetParticles(sparks);
        return vfx;
    });

    [Fact]
    public void Play_ATemplate_PlacesStartsAndListsTheCloneAsActive()
    {
        var template = Burst("Hit");
        var clone = template.Play(new Vector3(3, 0, 4));
        Assert.Equal(new Vector3(3, 0, 4), clone.Transform.Position);
        Assert.True(clone.Particles[0].IsEmitting);
        Assert.Same(clone, Assert.Single(VfxManager.Instance.ActiveVfx));
        Assert.Equal(VfxManager.ObjectName, VfxManager.Instance.Name);
    }

    [Fact]
    public void FinishedEffect_ChildrenStillAlive_GoesBackToThePoolOnlyAfterTheyDieAndIsReused()
    {
        var template = Burst("Hit");
        var clone = template.Play(Vector3.Zero);
        var smoke = clone.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!;

        // The sparks die within 0.35 s; the child smoke, emitted at 0.05 s, lives 0.6 s.
        _host.RunFrames(8); // 0.4 s
        // Passing false asks about the sparks alone; the living smoke would otherwise count.
        Assert.False(clone.Particles[0].IsAlive(false));
        Assert.True(smoke.ParticleCount > 0);
        Assert.True(clone.SceneObject.ActiveSelf);
        Assert.Contains(clone, VfxManager.Instance.ActiveVfx);

        // The limit of 20 frames adds 1 s to the 0.4 s already run, well past the end of the
        // smoke.
        Assert.True(_host.RunUntil(() => !clone.SceneObject.ActiveSelf, 20));
        Assert.Empty(VfxManager.Instance.ActiveVfx);
        Assert.False(smoke.IsAlive());

        var again = template.Play(new Vector3(1, 0, 1));
        // Getting the same object back shows that it went to the pool and was not destroyed.
        Assert.Same(clone, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 1), again.Transform.Position);
        Assert.True(again.Particles[0].IsEmitting);
    }

    [Fact]
    public void VfxPool_TwoTemplates_HaveSeparatePools()
    {
        var hit = Burst("Hit");
        var spawn = Burst("Spawn");
        var a = hit.Play(Vector3.Zero);
        var b = spawn.Play(Vector3.Zero);
        a.Remove();
        b.Remove();
        // Playing again takes b, the one idle clone of its own pool.
        Assert.Same(b, spawn.Play(Vector3.Zero));
        // Now b is in use and the Spawn pool is empty, while a still lies idle in the Hit pool. A
        // shared pool could hand out a here.
        Assert.NotSame(a, spawn.Play(Vector3.Zero));
    }

    [Fact]
    public void ManualEffect_StaysPlaying_UntilRemoved()
    {
        var template = Burst("Aura", manual: true);
        var clone = template.Play(Vector3.Zero);
        // 40 frames are 2 s, about three times the life of the smoke, so an automatic removal
        // would have happened by now.
        _host.RunFrames(40);
        Assert.False(clone.Particles[0].IsAlive());
        Assert.True(clone.SceneObject.ActiveSelf);
        Assert.Contains(clone, VfxManager.Instance.ActiveVfx);

        clone.Remove();
        Assert.False(clone.SceneObject.ActiveSelf);
        Assert.Empty(VfxManager.Instance.ActiveVfx);
    }

    [Fact]
    public void RemovingAnIdleClone_FailsWithAMissingKey_AfterSwitchingItOff()
    {
        var clone = Burst("Hit").Play(Vector3.Zero);
        clone.Remove();
        // The first Remove took the clone out of the active effects, so the second finds no entry.
        // The error names the template, and the clone stays switched off.
        var error = Assert.Throws<KeyNotFoundException>(clone.Remove);
        Assert.Contains("Hit", error.Message);
        Assert.False(clone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EffectClone_WithoutParticles_IsRemovedOnTheNextFrame()
    {
        var template = new Template<VfxController>("Flash", () => new SceneObject("Flash").AddComponent<VfxController>());
        var clone = template.Play(Vector3.Zero);
        Assert.True(clone.SceneObject.ActiveSelf);
        // With no particles there is nothing to wait for, but the removal comes with the next
        // frame and not inside Play, so the caller still receives an active clone.
        _host.Step();
        Assert.False(clone.SceneObject.ActiveSelf);
        Assert.Empty(VfxManager.Instance.ActiveVfx);
    }

    [Fact]
    public void PlayAs_MatchingOrOtherType_ReturnsTheCloneAsItOrFailsAndReturnsIt()
    {
        var template = new Template<DeathVfx>("Death", () => new SceneObject("Death").AddComponent<DeathVfx>());
        // Through the untyped Template the effect type is known only at run time, so PlayAs has to
        // check it on the clone.
        var typed = ((Template)template).PlayAs<DeathVfx>(Vector3.Zero);
        Assert.IsType<DeathVfx>(typed);

        var plain = Burst("Hit");
        Assert.Throws<InvalidCastException>(() => ((Template)plain).PlayAs<DeathVfx>(Vector3.Zero));
        // The clone was already taken when the cast failed, so it must be given back or it would
        // stay listed with no caller holding it.
        Assert.DoesNotContain(VfxManager.Instance.ActiveVfx, v => v.Name == "Hit");
        var returned = plain.Play(Vector3.Zero);
        // A count of 1 shows that only the new play is active, with nothing left from the failed
        // one.
        Assert.Equal(1, VfxManager.Instance.ActiveVfx.Count(v => v.Name == "Hit"));
        Assert.True(returned.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Adds nothing to its base; a distinct run-time type is all the cast test needs.
    /// </summary>
    private sealed class DeathVfx : VfxController
    {
    }
}
