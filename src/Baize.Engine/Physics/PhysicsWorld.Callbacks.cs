using System.Numerics;

namespace Baize.Engine.Physics;

// Trigger overlap after the step, and the queue of contacts and trigger changes run once the step is over.
public sealed partial class PhysicsWorld
{
    private bool[] _triggerInside = [];

    /// <summary>Each prism trigger's outline bounds in x-y (NaN for the shapes that have none fixed).</summary>
    private Vector4[] _triggerBounds = [];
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
            var bounds = _triggerBounds[t];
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
                var inside = !Apart(b.Position, b.Radius, bounds) && trigger.Overlaps(b.Position, b.Radius);
                if (inside == was) continue;
                _triggerInside[index] = inside;
                _pending.Add(new PendingEvent(inside ? EventKind.TriggerEnter : EventKind.TriggerExit, b, trigger,
                    b.Position, Vector3.Zero, b.Velocity, 0f, 0f));
            }
        }
    }

    /// <summary>
    /// The x-y bounds of a prism trigger's outline, as (min x, min y, max x, max y); NaN (nothing is
    /// ever apart from it) for planes and spheres, whose reach is not a fixed outline.
    /// </summary>
    private static Vector4 TriggerBounds(PhysicsCollider trigger)
    {
        if (!trigger.IsPrism) return new Vector4(float.NaN);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var (a, b, r) in trigger.Edges)
        {
            min = Vector2.Min(min, Vector2.Min(a, b) - new Vector2(r));
            max = Vector2.Max(max, Vector2.Max(a, b) + new Vector2(r));
        }
        return new Vector4(min, max.X, max.Y);
    }

    /// <summary>
    /// Whether a ball lies clear of a trigger's bounds, by a margin far above what rounding in
    /// <see cref="PhysicsCollider.Overlaps"/> could bridge: then that test could only say no, so the
    /// answer is the same without it.
    /// </summary>
    private static bool Apart(Vector3 p, float radius, Vector4 bounds)
    {
        var reach = radius + 1e-4f * (1f + MathF.Abs(p.X) + MathF.Abs(p.Y) + radius);
        // Comparisons with NaN are false: a shape without bounds is never apart.
        return p.X + reach < bounds.X || p.Y + reach < bounds.Y || p.X - reach > bounds.Z || p.Y - reach > bounds.W;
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
