/*
 * Keeps a log of its object's contacts in the order they arrive, so that a test can step the world
 * first and check Seen afterwards. Kind is "enter" or "exit" for triggers and "hit" for
 * collisions.
 */
using Baize.Engine.Core;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Physics.Components;

/// <summary>Records the contact callbacks its object receives.</summary>
public sealed class ContactRecorder : Component
{
    public List<(string Kind, string Tag, SceneObject? Other, double Time)> Seen { get; } = new();

    protected override void OnTriggerEnter(ContactInfo contact) => Seen.Add(("enter", contact.OtherTag, contact.Other, World.Clock.Time));

    protected override void OnTriggerExit(ContactInfo contact) => Seen.Add(("exit", contact.OtherTag, contact.Other, World.Clock.Time));

    protected override void OnCollisionEnter(ContactInfo contact) => Seen.Add(("hit", contact.OtherTag, contact.Other, World.Clock.Time));
}
