/*
 * Exercises scene loading, object lookup, singleton slots and sibling order against a small world
 * built for each test. The constructor registers two scene builders, and a test then loads them by
 * name and inspects what was destroyed, moved or kept. Objects are made in two ways: with the
 * world passed to the constructor, or without it inside World.Run or a scene builder, where the
 * running world supplies the context. The nested Manager and Marker components stand for a game
 * singleton and for plain content.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Scene;

namespace Baize.Engine.Tests.Scene;

public class SceneTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no scene, object or log line carries over.
    /// The sink is cast back to MemoryLogSink where a test reads the log.
    /// </summary>
    private readonly World _world = new("test") { LogSink = new MemoryLogSink() };

    /// <summary>A scene singleton the way the game writes one.</summary>
    private sealed class Manager : Component
    {
        /// <summary>
        /// The field is static, yet its value depends on the world that is running, so two worlds
        /// can each hold their own Manager.
        /// </summary>
        private static readonly InstanceSlot<Manager> s_instance = new();
        public static Manager? Instance => s_instance.Value;
        public bool Initialised { get; private set; }

        protected override void Awake()
        {
            // A refused claim means another Manager already holds the slot. Returning here leaves
            // Initialised false, which is how the test recognises the loser; Awake has no destroy
            // call of its own, because Claim deals with the duplicate's object.
            if (!s_instance.Claim(this)) return;
            Initialised = true;
        }

        /// <summary>
        /// Passes itself, so the slot can tell its holder from a duplicate. Without this call the
        /// slot would keep a destroyed Manager and a successor could not be expected to claim it.
        /// </summary>
        protected override void OnDestroy() => s_instance.Release(this);
    }

    private sealed class Marker : Component;

    public SceneTests()
    {
        // Registering only stores the builder under its name; the objects appear when Load runs
        // it.
        _world.Scenes.Register("Menu", _ =>
        {
            var o = new SceneObject("MenuPanel") { Tag = "Panel" };
            o.AddComponent<Marker>();
        });
        _world.Scenes.Register("GameScene", _ =>
        {
            new SceneObject("Ball1") { Tag = "Ball" }.AddComponent<Marker>();
            new SceneObject("Ball2") { Tag = "Ball" }.AddComponent<Marker>();
        });
    }

    [Fact]
    public void LoadingAScene_DestroysTheOldOnesObjects_ButKeepsThoseKeptAcrossLoads()
    {
        _world.Scenes.Load("Menu");
        var menu = _world.Scenes.Find("MenuPanel")!;
        // Created after the load, so it belongs to the active Menu scene and would go with it if
        // it were not kept below.
        var kept = new SceneObject(_world, "Session");
        var keptChild = new SceneObject(_world, "SessionChild", kept);
        _world.Run(() => SceneObject.DontDestroyOnLoad(keptChild)); // keeping a child keeps its root
        var loaded = new List<string>();
        // Subscribed after the first load, so the list is expected to hold GameScene alone.
        _world.Scenes.SceneLoaded += loaded.Add;

        _world.Scenes.Load("GameScene");

        Assert.True(menu.IsDestroyed);
        // A destroyed object no longer hands out its components.
        Assert.True(menu.GetComponent<Marker>() is null);
        Assert.False(kept.IsDestroyed);
        Assert.Same(_world.Scenes.PersistentScene, keptChild.Scene);
        Assert.Equal("GameScene", _world.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "GameScene" }, loaded);
        Assert.Null(_world.Scenes.Find("MenuPanel"));
        // Find also searches the persistent scene, so a kept object stays reachable by name after
        // the load.
        Assert.NotNull(_world.Scenes.Find("SessionChild"));
    }

    [Fact]
    public void ReparentingMovesAnObjectIntoItsNewRootsScene()
    {
        _world.Scenes.Load("Menu");
        var kept = new SceneObject(_world, "Kept");
        _world.Run(() => SceneObject.DontDestroyOnLoad(kept));
        var sceneObject = new SceneObject(_world, "Dialog");
        var keptChild = new SceneObject(_world, "Label", kept);

        sceneObject.Transform.SetParent(kept.Transform);  // now kept with its new root
        // Keeping belongs to the root, not to the object: Label was kept only through Kept, and
        // loses that when MenuPanel becomes its root.
        keptChild.Transform.SetParent(_world.Scenes.Find("MenuPanel")!.Transform); // now goes with the menu
        _world.Scenes.Load("GameScene");

        Assert.False(sceneObject.IsDestroyed);
        Assert.NotNull(_world.Scenes.Find("Dialog"));
        Assert.True(keptChild.IsDestroyed);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentOneStays()
    {
        _world.Scenes.Load("Menu");
        // An unregistered name is refused before anything is torn down: no exception, the active
        // scene unchanged, and an error in the log.
        _world.Scenes.Load("Nowhere");
        Assert.Equal("Menu", _world.Scenes.ActiveScene.Name);
        Assert.True(((MemoryLogSink)_world.LogSink!).Contains("[SceneManager] Scene 'Nowhere' is not registered.", LogLevel.Error));
    }

    [Fact]
    public void LookupsByNameAndTagSeeOnlyActiveObjects()
    {
        _world.Scenes.Load("GameScene");
        _world.Run(() =>
        {
            Assert.Equal(2, SceneObject.FindObjectsWithTag("Ball").Count);
            // Deactivating Ball1 hides it from lookup by tag, by type and by name alike, so two
            // matches become one.
            SceneObject.Find("Ball1")!.SetActive(false);
            Assert.Equal("Ball2", SceneObject.FindWithTag("Ball")!.Name);
            Assert.Single(SceneObject.FindObjectsOfType<Marker>());
            Assert.Null(SceneObject.Find("Ball1"));
            // Tags are compared whole: the remaining object tagged Ball does not answer to
            // WhiteBall, and a miss gives null.
            Assert.Null(SceneObject.FindWithTag("WhiteBall"));
        });
        var parent = new SceneObject(_world, "Panel");
        var button = new SceneObject(_world, "Button", new SceneObject(_world, "Row", parent));
        // The path is relative to the object searched from, with a slash between levels, so Panel
        // itself is not part of it.
        Assert.Same(button, parent.FindChild("Row/Button"));
        Assert.Null(parent.FindChild("Row/Missing"));
    }

    [Fact]
    public void SecondInstanceDestroysItselfAndTheSlotFreesWithItsHolder()
    {
        _world.Run(() =>
        {
            var first = new SceneObject("A").AddComponent<Manager>();
            var secondObject = new SceneObject("B");
            var second = secondObject.AddComponent<Manager>();
            // The duplicate is already destroyed at this point, yet adding a component must not
            // throw, since set-up code cannot know that its object lost the claim.
            secondObject.AddComponent<Marker>(); // set-up code may go on adding to it

            Assert.Same(first, Manager.Instance);
            Assert.True(secondObject.IsDestroyed);
            Assert.False(second.Initialised);

            Component.Destroy(first.SceneObject);
            // Destruction takes effect within the same Run call: OnDestroy has already released
            // the slot when the next statement reads it, so a third Manager can claim it at once.
            Assert.Null(Manager.Instance);
            var third = new SceneObject("C").AddComponent<Manager>();
            Assert.Same(third, Manager.Instance);
        });
    }

    [Fact]
    public void InstancesOfTwoWorldsAreSeparate()
    {
        var other = new World("other");
        var mine = _world.Run(() => new SceneObject("A").AddComponent<Manager>());
        var theirs = other.Run(() => new SceneObject("A").AddComponent<Manager>());
        Assert.True(mine.Initialised && theirs.Initialised);
        // The same static property gives a different object depending on which world's Run
        // encloses the call.
        Assert.Same(mine, _world.Run(() => Manager.Instance));
        Assert.Same(theirs, other.Run(() => Manager.Instance));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var parent = new SceneObject(_world, "Tabs");
        var a = new SceneObject(_world, "Deposit", parent);
        var b = new SceneObject(_world, "Withdraw", parent);
        // The children start as Deposit, Withdraw; moving the first to the end gives Withdraw,
        // Deposit, and so index 1 for Deposit.
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { b, a }, parent.Children);
        Assert.Equal(1, a.Transform.GetSiblingIndex());

        var root1 = new SceneObject(_world, "R1");
        // Root objects are ordered like children. Tabs was created before R1, so it moves from
        // index 0 to 1 here and back to 0 below.
        parent.Transform.SetAsLastSibling();
        Assert.Equal(new[] { root1, parent }, _world.Scenes.ActiveScene.RootObjects);
        parent.Transform.SetAsFirstSibling();
        Assert.Equal(0, parent.Transform.GetSiblingIndex());
    }
}
