/*
 * Checks that an event kept in a static field still belongs to one world at a time: a raise
 * reaches the listeners that subscribed under the world whose Run is executing. Hub wraps the
 * event and Listener ties its subscription to being enabled, so the tests steer it by activating,
 * deactivating or destroying the object.
 */
using Baize.Engine.Core;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Core;

public class WorldEventTests
{
    /// <summary>Publishes a notification the way the game does: a C# event over a static WorldEvent.</summary>
    private static class Hub
    {
        private static readonly WorldEvent<int> s_shot = new();

        public static event Action<int> OnShot
        {
            add => s_shot.Add(value);
            remove => s_shot.Remove(value);
        }

        public static bool HasListeners => s_shot.HasSubscribers;

        public static void RaiseShot(int n) => s_shot.Invoke(n);
    }

    /// <summary>Subscribes while enabled, as the game's components do.</summary>
    private sealed class Listener : Component
    {
        public List<int> Heard { get; } = new();

        protected override void OnEnable() => Hub.OnShot += Heard.Add;

        /// <summary>
        /// Heard.Add makes a new delegate here, but delegates with the same target and method are
        /// equal, so this removes the one added in OnEnable.
        /// </summary>
        protected override void OnDisable() => Hub.OnShot -= Heard.Add;
    }

    [Fact]
    public void ListenersHearWhileEnabled_AndARaiseWithoutListenersIsDropped()
    {
        var world = new World();
        world.Run(() =>
        {
            Hub.RaiseShot(0); // nobody listens: nothing happens
            var o = new SceneObject("L");
            var l = o.AddComponent<Listener>();
            Hub.RaiseShot(1);
            o.SetActive(false);
            Hub.RaiseShot(2);
            Assert.False(Hub.HasListeners);
            o.SetActive(true);
            Hub.RaiseShot(3);
            o.Destroy();
            Hub.RaiseShot(4);
            // 0, 2 and 4 were raised with nobody subscribed; they are not saved up for the next
            // listener.
            Assert.Equal(new[] { 1, 3 }, l.Heard);
        });
    }

    [Fact]
    public void TwoWorldsDoNotHearEachOther()
    {
        var a = new World("a");
        var b = new World("b");
        var heardA = a.Run(() => new SceneObject("L").AddComponent<Listener>());
        var heardB = b.Run(() => new SceneObject("L").AddComponent<Listener>());

        // Both raises go through the same static field; only the world around them differs.
        a.Run(() => Hub.RaiseShot(7));
        b.Run(() => Hub.RaiseShot(8));

        Assert.Equal(new[] { 7 }, heardA.Heard);
        Assert.Equal(new[] { 8 }, heardB.Heard);
    }
}
