/*
 * Runs the placeholder arena headless with a fixed seed and watches it from outside through the
 * runtime's root objects. The constructor registers and boots the scene, then each test steps
 * frames itself. One test compares effect clone counts over time and waits for the camera shake to
 * die down; the other looks for attack and run states in the units' animators.
 */
using Engine.Cameras;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Zyq.Plimwork;

namespace Game.Samples.Tests;

[Collection("Engine")]
public sealed class SampleArenaTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 3 });

    public SampleArenaTests()
    {
        // The scene must be registered before Boot, which looks it up by name.
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        _host.Boot(PlaceholderScene.Name);
    }

    public void Dispose() => _host.Dispose();

    private static int RootsNamed(string name)
    {
        var count = 0;
        foreach (var root in Runtime.Current.Roots)
        {
            if (root.Name == name)
            {
                count++;
            }
        }

        return count;
    }

    [Fact]
    public void BusyArena_RunForAWhile_ReusesItsEffectClonesAndEndsEveryShake()
    {
        var lists = Runtime.Current.Service<RenderLists>();
        // Each sample unit must contribute at least two meshes, which guards against an arena that
        // booted empty.
        Assert.True(lists.MeshCount >= PlaceholderScene.SampleUnits * 2);

        _host.RunFrames(600);
        var sparkClones = RootsNamed("Hit sparks");
        var explosionClones = RootsNamed("Explosion");
        Assert.InRange(sparkClones, 1, 12);
        Assert.InRange(explosionClones, 1, 3);

        // Ten more seconds of steady play create no new clones: finished effects went back to the pool.
        _host.RunFrames(600);
        Assert.Equal(sparkClones, RootsNamed("Hit sparks"));
        Assert.Equal(explosionClones, RootsNamed("Explosion"));
        Assert.True(VfxManager.Instance.ActiveVfx.Count <= sparkClones + explosionClones + RootsNamed("Dust puff") + RootsNamed("Confetti"));

        var noise = Runtime.Current.Roots.First(r => r.Name == "Main Virtual Camera").GetComponent<CameraNoise>()!;
        // Shakes may still be running at this moment, so the test allows up to 60 frames for one
        // with no shaker and zero amplitude.
        Assert.True(_host.RunUntil(() => noise.AmplitudeGain == 0f && CameraShakeManager.Instance.CurrentShaker == null, 60));
    }

    [Fact]
    public void Units_RunAndSwing_ThroughTheirAnimators()
    {
        var animators = new List<Animator>();
        foreach (var root in Runtime.Current.Roots)
        {
            if (root.GetComponent<Animator>() is { } animator)
            {
                animators.Add(animator);
            }
        }

        Assert.Equal(PlaceholderScene.SampleUnits, animators.Count);
        var attack = Animator.StringToHash("Attack");
        var run = Animator.StringToHash("Run");
        var sawAttack = false;
        var sawRun = false;
        // Stops as soon as both states were seen, within 300 frames; the flags latch, so the two
        // states may occur on different units and frames.
        for (var frame = 0; frame < 300 && !(sawAttack && sawRun); frame++)
        {
            _host.Step();
            foreach (var animator in animators)
            {
                var state = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
                sawAttack |= state == attack;
                sawRun |= state == run;
            }
        }

        Assert.True(sawAttack);
        Assert.True(sawRun);
    }
}
