using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Hands trigger and contact reports to the behaviours of the objects involved: the collider's object and, when
/// different, its rigid body's object. Each call checks again that the receiver is still switched on, so a
/// callback that switches off or destroys an object stops the reports to it.
/// </summary>
internal sealed class CallbackDispatcher
{
    private readonly Collision _collision = new();

    /// <summary>True when the collider may still receive or be reported: not destroyed and its object switched on.</summary>
    public static bool CanReceive(Collider collider) =>
        !collider.IsDestroyed && collider.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Reports a trigger change to <paramref name="self"/>'s behaviours, when both colliders are still
    /// switched on and in the simulation. A collider that left (switched off, disabled, destroyed) ends its pairs
    /// without exit reports.</summary>
    public void Trigger(HookMask hook, Collider self, Collider other)
    {
        if (!CanReceive(self) || !CanReceive(other) || !self.InSimulation || !other.InSimulation)
        {
            return;
        }

        Deliver(self.SceneObject, hook, other, null);
        var rigidbodyObject = self.Body?.Rigidbody?.SceneObject;
        if (rigidbodyObject != null && rigidbodyObject != self.SceneObject && CanReceive(self) && CanReceive(other))
        {
            Deliver(rigidbodyObject, hook, other, null);
        }
    }

    /// <summary>Reports a contact that began to <paramref name="self"/>'s behaviours, when both colliders are still switched on.</summary>
    public void Contact(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!CanReceive(self) || !CanReceive(other))
        {
            return;
        }

        _collision.Collider = other;
        _collision.Point = point;
        _collision.Normal = normal;
        _collision.RelativeVelocity = relativeVelocity;
        Deliver(self.SceneObject, HookMask.Contact, other, _collision);
        var rigidbodyObject = self.Body?.Rigidbody?.SceneObject;
        if (rigidbodyObject != null && rigidbodyObject != self.SceneObject && CanReceive(self) && CanReceive(other))
        {
            Deliver(rigidbodyObject, HookMask.Contact, other, _collision);
        }
    }

    private static void Deliver(SceneObject receiver, HookMask hook, Collider other, Collision? collision)
    {
        var components = receiver.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (!receiver.ActiveInHierarchy || receiver.IsDestroyed || !CanReceive(other))
            {
                return;
            }

            if (components[i] is not Behaviour behaviour || (behaviour.Hooks & hook) == 0 || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case HookMask.TriggerEntry:
                        behaviour.OnTriggerEntry(other);
                        break;
                    case HookMask.TriggerStay:
                        behaviour.OnTriggerStay(other);
                        break;
                    case HookMask.TriggerExit:
                        behaviour.OnTriggerExit(other);
                        break;
                    case HookMask.Contact:
                        behaviour.OnContact(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
