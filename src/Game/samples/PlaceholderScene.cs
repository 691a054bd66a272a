/*
 * Builds a demo arena that plays by itself, with no input and no game rules behind it. BuildArena
 * sets up the camera rig, floor, camps and launchers, gives each unit a SampleWalker, and ends
 * with one ArenaDirector that owns the shots and effects. From then on walkers and director run
 * from their own frame callbacks and share no state: sparks and shots land at random places near
 * the middle, not where units really meet. Setup has to run before a component's first frame,
 * because the frame code reads what it fills in without checking.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Game.Looks;
using Zyq.Plimwork;

namespace Game.Samples;

/// <summary>
/// Interim scene until the boot scene and the real arenas exist: a sample arena in the game's look with
/// two camps, two launchers and units walking the lanes, clashing in the middle, with sparks, dust,
/// cannon shots, explosions and camera shake. It shows the look and measures drawing speed.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public const int SampleUnits = 300;

    public const float ArenaWidth = 12f;
    public const float ArenaLength = 24f;

    public static void Build() => BuildArena(SampleUnits);

    /// <summary>Builds the sample arena with <paramref name="units"/> walking units (half per team).</summary>
    public static void BuildArena(int units)
    {
        var look = new ArenaLook();
        var settings = Runtime.Current.Service<RenderLists>().Settings;
        settings.ShadowStrength = 0.4f;

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = ArenaLook.Sea;
        camera.NearClip = 1f;
        camera.FarClip = 200f;
        cameraObject.AddComponent<CameraBrain>();
        var vcamObject = new SceneObject("Main Virtual Camera");
        vcamObject.Transform.Position = new Vector3(0, 30f, -17f);
        vcamObject.Transform.LookAt(new Vector3(0, 0, 2.2f));
        var vcam = vcamObject.AddComponent<VirtualCamera>();
        vcam.FieldOfView = 42f;
        vcamObject.AddComponent<CameraNoise>();

        look.BuildFloor(ArenaWidth, ArenaLength, 3);
        look.BuildTower("Blue Camp", new Vector3(0, 0, -10.3f), ArenaLook.BlueTeam, ArenaLook.Avatar("Blue avatar", ArenaLook.BlueTeam));
        look.BuildTower("Red Camp", new Vector3(0, 0, 10.3f), ArenaLook.RedTeam, ArenaLook.Avatar("Red avatar", ArenaLook.RedTeam));
        var blueLauncher = look.BuildLauncher("Blue Launcher", new Vector3(-3.6f, 0, -9.6f), ArenaLook.BlueTeam);
        var redLauncher = look.BuildLauncher("Red Launcher", new Vector3(3.6f, 0, 9.6f), ArenaLook.RedTeam);

        for (var i = 0; i < units; i++)
        {
            // Even indices are blue and odd ones red, so an odd total gives blue the extra unit:
            // 301 makes 151 blue and 150 red.
            var blue = i % 2 == 0;
            var animator = look.BuildUnit((blue ? "Blue" : "Red") + " unit " + i, null, blue ? ArenaLook.BlueTeam : ArenaLook.RedTeam);
            var walker = animator.SceneObject.AddComponent<SampleWalker>();
            // The sign is the walking direction along Z: blue goes from its camp at negative Z
            // towards positive Z, red the other way.
            walker.Setup(animator, blue ? 1 : -1);
        }

        var director = new SceneObject("Arena Director").AddComponent<ArenaDirector>();
        director.Setup(look, vcam, blueLauncher.Transform, redLauncher.Transform);
    }

    /// <summary>Walks a unit down a lane to the middle, fights a little, walks on, and starts again at its own side.</summary>
    private sealed class SampleWalker : Behaviour
    {
        /// <summary>
        /// Distance from the centre at which a lane begins and ends, a little short of the camps at
        /// 10.3.
        /// </summary>
        private const float Start = 8.6f;
        private static readonly int RunHash = Animator.StringToHash("Run");
        private static readonly int IdleHash = Animator.StringToHash("Idle");
        private static readonly int AttackHash = Animator.StringToHash("Attack");

        private Animator _animator = null!;
        private int _direction;
        private float _speed;
        private float _x;
        private float _z;
        private float _fightLine;
        /// <summary>
        /// Seconds of fighting left; above zero the unit stands still, otherwise it walks.
        /// </summary>
        private float _fightLeft;
        private float _nextSwing;
        /// <summary>
        /// Limits a unit to one fight per trip down the lane.
        /// </summary>
        private bool _fought;

        public void Setup(Animator animator, int direction)
        {
            _animator = animator;
            _direction = direction;
            _speed = GameRandom.Cosmetic.Range(1.4f, 2.2f);
            _x = GameRandom.Cosmetic.Range(-5.4f, 5.4f);
            // The first position may be anywhere on the lane, so the arena is populated from the
            // first frame.
            _z = GameRandom.Cosmetic.Range(-Start, Start);
            _fightLine = GameRandom.Cosmetic.Range(-1.3f, 1.3f) - (direction * 0.35f);
            // Multiplying by the direction lets one test serve both teams: red at -2 with its line
            // at 0.5 gives -2.5 * -1 = 2.5, already past. Such a unit skips its fight until the
            // next trip.
            _fought = (_z - _fightLine) * direction > 0;
            Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, direction > 0 ? 0 : 180, 0));
            Place();
            animator.Play(RunHash, 0, GameRandom.Cosmetic.Value);
            // 1.8 is the middle of the speed range, so the value passed runs from about 0.78 to
            // 1.22.
            animator.SetFloat(ArenaLook.SpeedHash, _speed / 1.8f);
        }

        protected override void OnEveryFrame()
        {
            var dt = Time.DeltaTime;
            if (_fightLeft > 0f)
            {
                _fightLeft -= dt;
                _nextSwing -= dt;
                if (_nextSwing <= 0f)
                {
                    _animator.Play(AttackHash, 0, 0f);
                    _nextSwing = GameRandom.Cosmetic.Range(0.5f, 0.9f);
                }

                // Checked after the swing, so if both timers run out in the same frame the run
                // clip is started last.
                if (_fightLeft <= 0f)
                {
                    _animator.Play(RunHash, 0, 0f);
                }

                return;
            }

            _z += _direction * _speed * dt;
            if (!_fought && (_z - _fightLine) * _direction > 0)
            {
                _fought = true;
                _fightLeft = GameRandom.Cosmetic.Range(1.2f, 2.8f);
                // Zero makes the first swing start on the next frame.
                _nextSwing = 0f;
                _animator.Play(IdleHash, 0, 0f);
            }

            // Blue passing 8.6 restarts at -8.6 and red the reverse, each at a new X; the fight
            // line drawn in Setup is kept.
            if (_z * _direction > Start)
            {
                _z = -Start * _direction;
                _x = GameRandom.Cosmetic.Range(-5.4f, 5.4f);
                _fought = false;
            }

            Place();
        }

        private void Place() => Transform.Position = new Vector3(_x, 0, _z);
    }

    /// <summary>Keeps the sample busy: sparks where units clash, cannon shots with trails, explosions with a camera shake.</summary>
    private sealed class ArenaDirector : Behaviour
    {
        private readonly CameraShakeData _shake = new() { AmplitudeGain = 2.2f, Duration = 0.3f };
        private readonly TrailRenderer[] _balls = new TrailRenderer[2];
        private readonly Vector3[] _from = new Vector3[2];
        private readonly Vector3[] _to = new Vector3[2];
        /// <summary>
        /// Seconds each ball has been flying, or -1 when it is not in the air. Index 0 is blue and
        /// 1 is red in all these arrays.
        /// </summary>
        private readonly float[] _flight = new float[2];
        private Transform[] _launchers = [];
        private float _nextSpark;
        private float _nextShot;
        private int _shooter;

        public void Setup(ArenaLook look, VirtualCamera mainCamera, Transform blueLauncher, Transform redLauncher)
        {
            CameraShakeManager.Instance.SetDefaultCamera(mainCamera);
            _launchers = [blueLauncher, redLauncher];
            _balls[0] = look.BuildBall("Blue shot", ArenaLook.BlueTeam);
            _balls[1] = look.BuildBall("Red shot", ArenaLook.RedTeam);
            for (var i = 0; i < 2; i++)
            {
                _balls[i].SceneObject.SetActive(false);
                // Without this the default 0 would count as a shot already under way.
                _flight[i] = -1f;
            }

            _nextShot = 1f;
        }

        protected override void OnEveryFrame()
        {
            var dt = Time.DeltaTime;
            _nextSpark -= dt;
            if (_nextSpark <= 0f)
            {
                _nextSpark = GameRandom.Cosmetic.Range(0.08f, 0.22f);
                ArenaEffects.HitSparks.Play(new Vector3(GameRandom.Cosmetic.Range(-5f, 5f), 0.7f, GameRandom.Cosmetic.Range(-1.5f, 1.5f)));
                if (GameRandom.Cosmetic.Value < 0.3f)
                {
                    ArenaEffects.DustPuff.Play(new Vector3(GameRandom.Cosmetic.Range(-5f, 5f), 0.05f, GameRandom.Cosmetic.Range(-2f, 2f)));
                }
            }

            _nextShot -= dt;
            if (_nextShot <= 0f)
            {
                _nextShot = GameRandom.Cosmetic.Range(1.6f, 2.6f);
                Fire(_shooter);
                // Flips between 0 and 1, even when Fire skipped the shot because that ball was
                // still flying.
                _shooter = 1 - _shooter;
            }

            for (var i = 0; i < 2; i++)
            {
                Fly(i, dt);
            }
        }

        private void Fire(int team)
        {
            if (_flight[team] >= 0f)
            {
                return;
            }

            var launcher = _launchers[team];
            // The offset along Z points to the middle for both sides: blue's -9.6 becomes -8.8,
            // red's 9.6 becomes 8.8.
            _from[team] = launcher.Position + new Vector3(0, 1.6f, team == 0 ? 0.8f : -0.8f);
            _to[team] = new Vector3(GameRandom.Cosmetic.Range(-4.5f, 4.5f), 0.2f, GameRandom.Cosmetic.Range(-3f, 3f));
            _flight[team] = 0f;
            var ball = _balls[team];
            ball.Transform.Position = _from[team];
            ball.SceneObject.SetActive(true);
            // Cleared after the move, otherwise the trail could streak from the last landing point
            // to the launcher.
            ball.Clear();
            ArenaEffects.Confetti.Play(_from[team]).Transform.Rotation = Quaternion.Identity;
        }

        private void Fly(int team, float dt)
        {
            if (_flight[team] < 0f)
            {
                return;
            }

            const float duration = 1.1f;
            _flight[team] += dt;
            // Capped at 1 so a late frame still lands on the target: 1.15 s of 1.1 s counts as 1.
            var t = MathF.Min(_flight[team] / duration, 1f);
            // The sine adds height to the straight path: nothing at either end and 5 at halfway,
            // 0.55 s in.
            var position = Vector3.Lerp(_from[team], _to[team], t) + new Vector3(0, MathF.Sin(t * MathF.PI) * 5f, 0);
            _balls[team].Transform.Position = position;
            if (t < 1f)
            {
                return;
            }

            // Frees the ball for this team's next Fire.
            _flight[team] = -1f;
            _balls[team].SceneObject.SetActive(false);
            ArenaEffects.Explosion.Play(_to[team]);
            ArenaEffects.DustPuff.Play(_to[team]);
            _shake.Shake();
        }
    }
}
