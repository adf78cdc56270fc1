using System.Numerics;

namespace Baize.Engine.Physics;

// Trigger overlap after the step, and the queue of contacts and trigger changes run once the step is over.
public sealed partial class PhysicsWorld
{
    private bool[] _triggerInside = [];
    private readonly List<PendingEvent> _pending = new(256);
    private bool _dispatching;

    private void UpdateTriggers()
    {
        var n = _bodies.Count;
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var owner = trigger.AttachedBody;
            var triggerOn = trigger.Enabled && (owner is null || Solid(owner));
            for (var i = 0; i < n; i++)
            {
                var b = _bodies[i];
                var index = t * n + i;
                var was = _triggerInside[index];
                if (!triggerOn || !Solid(b) || b == owner || !Layers.Collides(trigger.Layer, b.Layer))
                {
                    // A switched-off side leaves quietly.
                    _triggerInside[index] = false;
                    continue;
                }
                // Sleeping balls are checked too: a ball may fall asleep in the very step it reaches a
                // pocket's edge, or be put to sleep where it was placed, and whether it lies in a trigger
                // must depend on its position alone, the same on every machine.
                var inside = trigger.Overlaps(b.Position, b.Radius);
                if (inside == was) continue;
                _triggerInside[index] = inside;
                _pending.Add(new PendingEvent(inside ? EventKind.TriggerEnter : EventKind.TriggerExit, b, trigger,
                    b.Position, Vector3.Zero, b.Velocity, 0f, 0f));
            }
        }
    }

    private void Dispatch()
    {
        // A throwing handler still leaves the queue clean for the next step; the caller hears of it.
        var count = _pending.Count;
        _dispatching = true;
        try
        {
            DispatchEvents(count);
        }
        finally
        {
            _dispatching = false;
            _pending.RemoveRange(0, count);
        }
    }

    private void DispatchEvents(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var ev = _pending[i];
            switch (ev.Kind)
            {
                case EventKind.Collision:
                    {
                        var forA = new PhysicsContact(ev.A, ev.B, ev.Point, ev.Normal, ev.RelativeVelocity, ev.Impulse);
                        var forB = new PhysicsContact(ev.B, ev.A, ev.Point, -ev.Normal, -ev.RelativeVelocity, ev.Impulse);
                        ev.A.RaiseCollisionBegan(forA);
                        ev.B.RaiseCollisionBegan(forB);
                        CollisionBegan?.Invoke(forA);
                        break;
                    }
                case EventKind.TriggerEnter:
                    {
                        var forBody = new PhysicsContact(ev.A, ev.B, ev.Point, Vector3.Zero, ev.RelativeVelocity, 0f);
                        var forTrigger = new PhysicsContact(ev.B, ev.A, ev.Point, Vector3.Zero, -ev.RelativeVelocity, 0f);
                        ev.A.RaiseTriggerEntered(forBody);
                        ev.B.RaiseTriggerEntered(forTrigger);
                        TriggerEntered?.Invoke(forBody);
                        break;
                    }
                case EventKind.TriggerExit:
                    {
                        var forBody = new PhysicsContact(ev.A, ev.B, ev.Point, Vector3.Zero, ev.RelativeVelocity, 0f);
                        var forTrigger = new PhysicsContact(ev.B, ev.A, ev.Point, Vector3.Zero, -ev.RelativeVelocity, 0f);
                        ev.A.RaiseTriggerExited(forBody);
                        ev.B.RaiseTriggerExited(forTrigger);
                        TriggerExited?.Invoke(forBody);
                        break;
                    }
            }
        }
    }

    private enum EventKind : byte
    {
        Collision,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(
        EventKind Kind,
        PhysicsObject A,
        PhysicsObject B,
        Vector3 Point,
        Vector3 Normal,
        Vector3 RelativeVelocity,
        float Impulse,
        float ClosingSpeed);
}
