using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Role names of model parts that the stock motions move.</summary>
public static class PartRoles
{
    public const string Body = "Body";
    public const string Head = "Head";
    public const string Weapon = "Weapon";
    public const string LeftFoot = "LeftFoot";
    public const string RightFoot = "RightFoot";

    public static readonly int BodyHash = Animator.StringToHash(Body);
    public static readonly int HeadHash = Animator.StringToHash(Head);
    public static readonly int WeaponHash = Animator.StringToHash(Weapon);
    public static readonly int LeftFootHash = Animator.StringToHash(LeftFoot);
    public static readonly int RightFootHash = Animator.StringToHash(RightFoot);
}

/// <summary>The stock procedural motions: an idle bob, a run cycle, an attack swing and a pop-in.</summary>
public static class Motions
{
    /// <summary>The body breathes up and down, the head nods a little. One cycle per clip length.</summary>
    public static Motion IdleBob(float height = 0.05f) => new IdleBobMotion(height);

    /// <summary>Bouncing steps: the body hops and rocks, the feet swing, the weapon sways. Two steps per clip length.</summary>
    public static Motion RunCycle(float bounce = 0.12f, float stride = 0.25f) => new RunCycleMotion(bounce, stride);

    /// <summary>The weapon winds back over the first third and swings through forward; the body leans into it.</summary>
    public static Motion AttackSwing(float angleDegrees = 100f) => new AttackSwingMotion(angleDegrees);

    /// <summary>The body grows from small to full size with an overshoot.</summary>
    public static Motion PopIn() => new PopInMotion();

    private sealed class IdleBobMotion(float height) : Motion
    {
        public override void Apply(AnimatorRig rig, float time, float length)
        {
            var phase = time / length * MathF.Tau;
            rig.Pose(PartRoles.BodyHash, new Vector3(0, MathF.Sin(phase) * height, 0), Quaternion.Identity, 1f + (MathF.Sin(phase) * 0.02f));
            rig.Pose(PartRoles.HeadHash, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(phase + 1f) * 0.06f));
        }
    }

    private sealed class RunCycleMotion(float bounce, float stride) : Motion
    {
        public override void Apply(AnimatorRig rig, float time, float length)
        {
            var phase = time / length * MathF.Tau * 2f;
            var (sin, cos) = MathF.SinCos(phase);
            rig.Pose(PartRoles.BodyHash, new Vector3(0, MathF.Abs(sin) * bounce, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, cos * 0.12f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
            rig.Pose(PartRoles.LeftFootHash, new Vector3(0, MathF.Max(0, sin) * bounce, cos * stride), Quaternion.Identity);
            rig.Pose(PartRoles.RightFootHash, new Vector3(0, MathF.Max(0, -sin) * bounce, -cos * stride), Quaternion.Identity);
            rig.Pose(PartRoles.WeaponHash, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, sin * 0.35f));
        }
    }

    private sealed class AttackSwingMotion(float angleDegrees) : Motion
    {
        public override void Apply(AnimatorRig rig, float time, float length)
        {
            var t = Math.Clamp(time / length, 0f, 1f);
            var angle = angleDegrees * MathUtil.Deg2Rad;

            // Wind up to -angle/2 over the first third, then swing through to +angle, then settle.
            float swing = t < 1f / 3f
                ? -angle * 0.5f * Ease(t * 3f)
                : t < 0.6f ? MathUtil.LerpUnclamped(-angle * 0.5f, angle, Ease((t - (1f / 3f)) / (0.6f - (1f / 3f))))
                : angle * (1f - Ease((t - 0.6f) / 0.4f));
            rig.Pose(PartRoles.WeaponHash, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing));
            rig.Pose(PartRoles.BodyHash, new Vector3(0, 0, swing * 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 0.15f));
        }
    }

    private sealed class PopInMotion : Motion
    {
        public override void Apply(AnimatorRig rig, float time, float length)
        {
            var t = Math.Clamp(time / length, 0f, 1f);
            const float overshoot = 1.70158f;
            var u = t - 1f;
            var scale = 1f + ((overshoot + 1f) * u * u * u) + (overshoot * u * u);
            rig.Pose(PartRoles.BodyHash, Vector3.Zero, Quaternion.Identity, MathF.Max(0.01f, scale));
        }
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
